#!/usr/bin/env bash
# The online leaderboard's screenshots, made against a real server on loopback with real, verified runs:
#   bash docs/online-leaderboard.sh
# It starts the server (SQLite in a temporary folder, port 38xxx on 127.0.0.1), signs up a dozen players and has
# the game play an endless run for each with its built-in player (headless, signed in as that player, each a few
# thousand frames): the game takes its run ticket from the server as the level begins and records the run under
# it. Each run is then reported for its player (the server plays every replay back before it lists it), the
# game's own account with a lower score, and the leaderboard is opened in the game under Xvfb for the pictures.
# The run tickets carry the server's seeds, so the scores differ a little from one making to the next.
# Everything it starts it stops.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
# A headless run plays far faster than real time, and the server lists a run only once as much time has passed
# since its ticket as the run holds: the server's clock runs a hundred times faster than the wall clock here
# (a few hours pass in the making, so the dates shown are today's).
export SNOWGUARD_TEST_CLOCK_RATE=100
# shellcheck source=loopback-server.sh
source docs/loopback-server.sh --Snowguard:RateLimits:SignUpsPerAddressPerMinute=0 --Snowguard:RateLimits:ScoreReportsPerAccountPerMinute=0

names=(Mira Jonas Ada Kalle Noor Sven Lotta Emil Ines Timo Rhea Oskar "")
# The game's own account (no name) plays the shortest run, so its rank is below the top ten.
frames=(42000 36000 33000 30000 27000 24000 21000 18000 15000 12000 9000 7000 4500)
python3 - "$url" "$work" "${names[@]}" <<'PY'
import os, sys
url, work, names = sys.argv[1], sys.argv[2], sys.argv[3:]
sys.path.insert(0, "docs")
import server_calls
for i, name in enumerate(names):
    account = server_calls.call(url, "POST", "/v1/accounts", {"displayName": name} if name else {})
    server_calls.give_game(url, os.path.join(work, "me" if not name else f"run{i}"), account)
    # The game of the pictures, fresh, signed in as its own account.
    if not name: server_calls.give_game(url, os.path.join(work, "game"), account)
PY
for i in "${!names[@]}"; do
  dir="$work/run$i"
  [[ -z "${names[$i]}" ]] && dir="$work/me"
  timeout 300 dotnet "$game" --headless --autoplay-endless --record --seed $((100 + i)) --frames "${frames[$i]}" \
    --data-dir "$dir" --services "$url" >/dev/null
done

python3 - "$url" "$work" "${names[@]}" <<'PY'
import base64, glob, os, re, sys, time
url, work, names = sys.argv[1], sys.argv[2], sys.argv[3:]
board = "CgkI5sNbx9QXEAIQ"
sys.path.insert(0, "docs")
import server_calls
def token(folder):
    return open(glob.glob(os.path.join(folder, "data", "online", "*.account"))[0]).read().split("\n")[1]
def report(folder, name):
    """The run the game recorded under its ticket, reported for the account it played as; waits until it is listed."""
    replay = sorted(glob.glob(os.path.join(folder, "**", "*.sgreplay"), recursive=True))[-1]
    score = int(re.search(r"-w(\d+)", os.path.basename(replay)).group(1))
    me = token(folder)
    answer = server_calls.call(url, "POST", f"/v1/leaderboards/{board}/scores",
                               {"score": score, "replay": base64.b64encode(open(replay, "rb").read()).decode()}, me)
    for _ in range(600):  # two minutes at most
        if answer.get("status", "listed") != "pending": break
        time.sleep(0.2)
        answer = server_calls.call(url, "GET", f"/v1/runs/{answer['runId']}", None, me)
    if answer.get("status", "listed") != "listed": sys.exit(f"{name or 'the game'}: wave {score} not listed: {answer}")
    print(f"{name or 'the game'}: wave {score} verified and listed as run {answer.get('listedRunId') or answer.get('runId')}")
for i, name in enumerate(names):
    report(os.path.join(work, "me" if not name else f"run{i}"), name)
PY

shot() { # name, then options
  local name=$1; shift
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --seed 7 --data-dir "$work/game" --services "$url" \
    --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; tail -5 "$work/server.log"; exit 1; }
}
shot leaderboard-online --click 257,655@330 --after-frames 400
shot leaderboard-online-week --click 257,655@330 --click 748,140@380 --after-frames 420
shot leaderboard-watch --click 257,655@330 --click 982,188@380 --after-frames 700
