#!/usr/bin/env bash
# listed-run.sh WORK GAME: a run recorded by GAME (the shipped archive's binary) is listed by a server built
# from the same commit. Builds the server into WORK/server, starts it on loopback with SQLite in WORK, records
# a seeded endless run with GAME, signs up, reports the run's score with its replay over the HTTP API and
# checks the run is on the board with that score. Exits non-zero, saying what went wrong, when it is not.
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
dotnet "$server_dir/Snowguard.Server.dll" --urls "$url" --data-dir "$data" > "$work/server.log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true' EXIT
for _ in $(seq 1 300); do
  curl -fsS "$url/health" >/dev/null 2>&1 && break
  kill -0 "$pid" 2>/dev/null || { cat "$work/server.log" >&2; echo "listed-run: the server stopped at start" >&2; exit 1; }
  sleep 0.2
done
curl -fsS "$url/health" >/dev/null || { cat "$work/server.log" >&2; echo "listed-run: the server did not answer" >&2; exit 1; }

rm -rf "$work/listed-game"
"$game" --headless --seed 5 --autoplay-endless --frames 3600 --record --data-dir "$work/listed-game" > "$work/listed-game.txt"
replay="$(ls -1 "$work/listed-game/data/replays/"*-endless-w*.sgreplay | head -n 1)"
waves="$(basename "$replay" .sgreplay | sed -E 's/.*-endless-w([0-9]+)$/\1/')"
[ "$waves" -ge 1 ] || { echo "listed-run: the recorded run cleared no wave" >&2; exit 1; }

token="$(curl -fsS -X POST "$url/v1/accounts" | python3 -c 'import json, sys; print(json.load(sys.stdin)["token"])')"
python3 - "$replay" "$waves" > "$work/report.json" <<'PY'
import base64, json, sys
print(json.dumps({"score": int(sys.argv[2]), "replay": base64.b64encode(open(sys.argv[1], "rb").read()).decode()}))
PY
board="CgkI5sNbx9QXEAIQ" # Vintrosk.leaderboard_endless_mode_waves
status="$(curl -sS -o "$work/report-answer.json" -w '%{http_code}' -X POST -H "Authorization: Bearer $token" -H 'Content-Type: application/json' \
  --data-binary "@$work/report.json" "$url/v1/leaderboards/$board/scores")"
[ "$status" = 200 ] || { cat "$work/report-answer.json" >&2; echo; echo "listed-run: the server answered $status to the report" >&2; exit 1; }
run_id="$(python3 -c 'import json, sys; print(json.load(open(sys.argv[1]))["runId"])' "$work/report-answer.json")"
curl -fsS -H "Authorization: Bearer $token" "$url/v1/leaderboards/$board" > "$work/board.json"
python3 - "$work/board.json" "$run_id" "$waves" <<'PY' || { cat "$work/board.json" >&2; echo; echo "listed-run: the run is not on the board" >&2; exit 1; }
import json, sys
entries = json.load(open(sys.argv[1]))["entries"]
assert any(e["runId"] == int(sys.argv[2]) and e["score"] == int(sys.argv[3]) for e in entries)
PY
echo "  listed: the AOT binary's run (wave $waves) is run $run_id on the server's board"
