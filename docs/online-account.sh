#!/usr/bin/env bash
# The online account screens' screenshots, made in the game's window (Xvfb) against a real server on loopback:
#   bash docs/online-account.sh
# It starts the server (SQLite in a temporary folder), signs up the game's account with a name and links a
# second computer to it (so the list has two), then opens the settings, the account screen and each of its
# pages by clicking where a player would, and plays an endless run on a fresh account until it is lost, for the
# name prompt. Everything it starts it stops.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
# shellcheck source=loopback-server.sh
source docs/loopback-server.sh

python3 - "$url" "$work" <<'PY'
import os, sys
url, work = sys.argv[1], sys.argv[2]
sys.path.insert(0, "docs")
import server_calls
def call(method, path, body=None, token=None): return server_calls.call(url, method, path, body, token)
me = call("POST", "/v1/accounts", {"displayName": "Mira"})
call("PUT", "/v1/accounts/me/devices/current/name", {"name": "Desk"}, me["token"])
code = call("POST", "/v1/accounts/me/link-codes", None, me["token"])["code"]
call("POST", "/v1/accounts/link", {"code": code, "deviceName": "Laptop"})
server_calls.give_game(url, os.path.join(work, "game"), me)
PY

shot() { # name, data folder, then options
  local name=$1 dir=$2; shift 2
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --seed 7 --data-dir "$dir" --services "$url" \
    --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; tail -5 "$work/server.log"; exit 1; }
}
# The settings' button (right column), then the account screen's buttons, at 1280x720.
settings="--click 450,655@330 --click 904,480@360"
shot settings-account "$work/game" --click 450,655@330 --after-frames 360
shot account "$work/game" $settings --after-frames 390
shot account-link "$work/game" $settings --click 404,332@390 --after-frames 440
shot account-code "$work/game" $settings --click 876,332@390 --after-frames 420
shot account-computers "$work/game" $settings --click 404,418@390 --after-frames 440
shot account-recovery "$work/game" $settings --click 876,418@390 --click 640,332@420 --after-frames 470
shot account-name "$work/game" $settings --click 950,184@390 --after-frames 420
# Signed in, the leaderboard offers the link code too ("Use on another computer", left of Close), and opens it.
shot leaderboard-signed-in "$work/game" --click 257,655@330 --after-frames 400
shot leaderboard-link "$work/game" --click 257,655@330 --click 396,479@380 --after-frames 440

# The name prompt: an endless run in the window on a fresh account, thrown at left and right for its first waves
# (so the record is a few waves), then lost without a throw: the second chance taken, lost again, and back to the
# menu. Leaving the level finishes its replay, and the prompt comes before the score goes up with it. The game's
# frames are fixed steps, so the letters come at the same frames every time.
throws=()
for f in $(seq 400 20 4000); do
  if (( f % 40 == 0 )); then throws+=(--click 300,450@$f); else throws+=(--click 980,450@$f); fi
done
shot name-prompt "$work/prompt" --click 770,217@330 "${throws[@]}" --click 475,527@6000 --click 640,527@9000 --after-frames 9100
