#!/usr/bin/env bash
# The online leaderboard's screenshots, made against a real server on loopback with real, verified runs:
#   bash docs/online-leaderboard.sh
# It starts the server (SQLite in a temporary folder, port 38xxx on 127.0.0.1), records a dozen endless runs
# with the game's built-in player (headless, each a few thousand frames), reports each for a player of its own
# (the server plays every replay back before it lists it), gives the game's own account a lower score, then
# opens the leaderboard in the game under Xvfb and takes the pictures. Everything it starts it stops.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
# shellcheck source=loopback-server.sh
source docs/loopback-server.sh --Snowguard:RateLimits:SignUpsPerAddressPerMinute=0 --Snowguard:RateLimits:ScoreReportsPerAccountPerMinute=0

# Real runs: the built-in player in endless mode, cut after a number of frames (the replay holds the waves cleared).
names=(Mira Jonas Ada Kalle Noor Sven Lotta Emil Ines Timo Rhea Oskar)
frames=(42000 36000 33000 30000 27000 24000 21000 18000 15000 12000 9000 7000)
for i in "${!names[@]}"; do
  timeout 120 dotnet "$game" --headless --autoplay-endless --record --seed $((100 + i)) --frames "${frames[$i]}" \
    --data-dir "$work/run$i" >/dev/null
done
# The game's own account plays a shorter run, so its rank is below the top ten.
timeout 120 dotnet "$game" --headless --autoplay-endless --record --seed 99 --frames 4500 --data-dir "$work/me" >/dev/null

python3 - "$url" "$work" "${names[@]}" <<'PY'
import base64, glob, os, re, sys
url, work, names = sys.argv[1], sys.argv[2], sys.argv[3:]
board = "CgkI5sNbx9QXEAIQ"
sys.path.insert(0, "docs")
import server_calls
def call(method, path, body=None, token=None): return server_calls.call(url, method, path, body, token)
def report(folder, name):
    replay = sorted(glob.glob(os.path.join(folder, "**", "*.sgreplay"), recursive=True))[-1]
    score = int(re.search(r"-w(\d+)", os.path.basename(replay)).group(1))
    account = call("POST", "/v1/accounts", {"displayName": name} if name else {})
    answer = call("POST", f"/v1/leaderboards/{board}/scores",
                  {"score": score, "replay": base64.b64encode(open(replay, "rb").read()).decode()}, account["token"])
    print(f"{name or 'the game'}: wave {score} verified and listed as run {answer['runId']}")
    return account
for i, name in enumerate(names): report(os.path.join(work, f"run{i}"), name)
me = report(os.path.join(work, "me"), None)
server_calls.give_game(url, os.path.join(work, "game"), me)
PY

shot() { # name, then options
  local name=$1; shift
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --seed 7 --data-dir "$work/game" --services "$url" \
    --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; cat "$work/server.log" | tail -5; exit 1; }
}
shot leaderboard-online --click 257,655@330 --after-frames 400
shot leaderboard-online-week --click 257,655@330 --click 748,140@380 --after-frames 420
shot leaderboard-watch --click 257,655@330 --click 982,188@380 --after-frames 700
