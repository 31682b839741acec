#!/usr/bin/env bash
# listed-run.sh WORK GAME: a run recorded by GAME (the shipped archive's binary) is listed by a server built
# from the same commit. Builds the server into WORK/server, starts it on loopback with SQLite in WORK, lets
# GAME sign in to it and play an endless run under the run ticket the server gives it, reports the run's score
# with its replay over the HTTP API with GAME's own token, follows the queued report until a verifier has
# listed it and checks the run is on the board with that score. Exits non-zero, saying what went wrong, when
# it is not. The server's clock runs 10,000 times fast (a setting only tests use), so that the headless run,
# far quicker than real time, meets the rule that a run takes at least its game time.
set -euo pipefail
work="$1"
game="$2"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
server_dir="$work/server"
data="$work/server-data"
mkdir -p "$data"

dotnet build "$root/src/Snowguard.Server" -c Release -nologo -v q -o "$server_dir" >/dev/null
port="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
url="http://127.0.0.1:$port"
SNOWGUARD_TEST_CLOCK_RATE=10000 dotnet "$server_dir/Snowguard.Server.dll" --urls "$url" --data-dir "$data" > "$work/server.log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true' EXIT
for _ in $(seq 1 300); do
  curl -fsS "$url/health" >/dev/null 2>&1 && break
  kill -0 "$pid" 2>/dev/null || { cat "$work/server.log" >&2; echo "listed-run: the server stopped at start" >&2; exit 1; }
  sleep 0.2
done
curl -fsS "$url/health" >/dev/null || { cat "$work/server.log" >&2; echo "listed-run: the server did not answer" >&2; exit 1; }

rm -rf "$work/listed-game"
# The built-in player does not lose within the run, so the game reports nothing itself: its recording, made under
# its ticket, is reported below with its own account's token.
"$game" --headless --seed 5 --autoplay-endless --frames 3600 --record --services "$url" --data-dir "$work/listed-game" > "$work/listed-game.txt"
replay="$(ls -1 "$work/listed-game/data/replays/"*-endless-w*.sgreplay | head -n 1)"
waves="$(basename "$replay" .sgreplay | sed -E 's/.*-endless-w([0-9]+)$/\1/')"
[ "$waves" -ge 1 ] || { echo "listed-run: the recorded run cleared no wave" >&2; exit 1; }

token="$(sed -n 2p "$(ls -1 "$work/listed-game/data/online/"*.account | head -n 1)")"
[ -n "$token" ] || { cat "$work/listed-game.txt" >&2; echo "listed-run: the game did not sign in" >&2; exit 1; }
python3 - "$replay" "$waves" > "$work/report.json" <<'PY'
import base64, json, sys
print(json.dumps({"score": int(sys.argv[2]), "replay": base64.b64encode(open(sys.argv[1], "rb").read()).decode()}))
PY
board="CgkI5sNbx9QXEAIQ" # Vintrosk.leaderboard_endless_mode_waves
status="$(curl -sS -o "$work/report-answer.json" -w '%{http_code}' -X POST -H "Authorization: Bearer $token" -H 'Content-Type: application/json' \
  --data-binary "@$work/report.json" "$url/v1/leaderboards/$board/scores")"
[ "$status" = 200 ] || [ "$status" = 202 ] || { cat "$work/report-answer.json" >&2; echo; echo "listed-run: the server answered $status to the report" >&2; exit 1; }
run_id="$(python3 -c 'import json, sys; print(json.load(open(sys.argv[1]))["runId"])' "$work/report-answer.json")"
# A queued report is listed once a verifier has played it back: follow it (the outer bound only catches a hang).
for _ in $(seq 1 600); do
  curl -fsS -H "Authorization: Bearer $token" "$url/v1/runs/$run_id" > "$work/run.json" || { echo "listed-run: the run's status could not be read" >&2; exit 1; }
  state="$(python3 -c 'import json, sys; print(json.load(open(sys.argv[1]))["status"])' "$work/run.json")"
  [ "$state" = pending ] || break
  sleep 0.2
done
[ "$state" = listed ] || { cat "$work/run.json" >&2; echo; echo "listed-run: the run was not listed ($state)" >&2; exit 1; }
curl -fsS -H "Authorization: Bearer $token" "$url/v1/leaderboards/$board" > "$work/board.json"
python3 - "$work/board.json" "$run_id" "$waves" <<'PY' || { cat "$work/board.json" >&2; echo; echo "listed-run: the run is not on the board" >&2; exit 1; }
import json, sys
entries = json.load(open(sys.argv[1]))["entries"]
assert any(e["runId"] == int(sys.argv[2]) and e["score"] == int(sys.argv[3]) for e in entries)
PY
echo "  listed: the AOT binary's run (wave $waves) is run $run_id on the server's board"
