#!/usr/bin/env bash
# The daily run's menu button and note, made in the game's window (Xvfb) against a real server on loopback:
#   bash docs/daily-run.sh
# The game signs in as an account of its own; the first picture is the menu with today's counted run still to
# play, the second the menu after the button was pressed (the scene built again on the day's ticket, its note
# saying this run counts), the third the same in German after a second press (now practice).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
# shellcheck source=loopback-server.sh
source docs/loopback-server.sh
python3 - "$url" "$work" <<'PY'
import os, sys
sys.path.insert(0, "docs")
import server_calls
url, work = sys.argv[1], sys.argv[2]
server_calls.give_game(url, os.path.join(work, "game"), server_calls.call(url, "POST", "/v1/accounts", {"displayName": "Mira"}))
PY
shot() { # name, then options
  local name=$1; shift
  local size=${size:-1280x720}
  xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$game" --seed 7 --data-dir "$work/game" --services "$url" --width "${size%x*}" --height "${size#*x}" \
    --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; tail -5 "$work/server.log"; exit 1; }
}
# The button's middle: 24 px from the right and the bottom, 330 x 84 (1091,654 at 1280x720; 859,702 at 1024x768).
shot menu-daily --after-frames 330
shot menu-daily-counted --click 1091,654@330 --after-frames 420
shot menu-daily-practice-de --language de --click 1091,654@330 --after-frames 420
# The narrowest usual window: the note stays clear of the presents.
size=1024x768 shot menu-daily-4x3 --click 859,702@330 --after-frames 420
