#!/usr/bin/env bash
# Makes every screenshot in docs/screenshots under Xvfb, the same way each time (fixed seed and frames).
#   bash docs/screenshots.sh
#   ONLY="victory defeat" bash docs/screenshots.sh   makes only the shots named
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
out=docs/screenshots
mkdir -p "$out"
dotnet build src/Snowguard -c Release -v quiet -nologo >/dev/null
game=(dotnet src/Snowguard/bin/Release/net10.0/Snowguard.dll --seed 7 --data-dir "$(mktemp -d)")

wanted() { [[ -z "${ONLY:-}" || " $ONLY " == *" $1 "* ]]; }

shot() { # name, window size, then options
  local name=$1 size=$2; shift 2
  wanted "$name" || return 0
  xvfb-run -a -s "-screen 0 ${size}x24" "${game[@]}" --width "${size%x*}" --height "${size#*x}" \
    --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; exit 1; }
}

shot splash 1280x720 --after-frames 40
shot signing-in 1280x720 --after-frames 150
shot menu 1280x720 --after-frames 330
# A few scores from earlier endless runs, so the leaderboard has something to show.
board="$(mktemp -d)"
mkdir -p "$board/data/leaderboards"
{
  echo "snowguard-leaderboard 1"
  printf '%s\t%s\t%s\n' 27 2026-12-20T19:04:11.0000000+00:00 Mira 21 2026-12-21T18:40:02.0000000+00:00 "${USER:-Player}" \
    18 2026-12-19T20:15:45.0000000+00:00 Jonas 14 2026-12-22T17:30:00.0000000+00:00 "${USER:-Player}" 9 2026-12-18T16:05:30.0000000+00:00 Ada
} > "$board/data/leaderboards/_43gk_495s_4ebx9_51_58_45_41_49_51.txt"
if wanted leaderboard; then
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Snowguard/bin/Release/net10.0/Snowguard.dll --seed 7 --data-dir "$board" \
    --screenshot "$out/leaderboard.png" --after-frames 345 --click 257,655@330 2>&1 | grep -E '^screenshot' || { echo "failed: leaderboard"; exit 1; }
fi
shot pause 1280x720 --showcase battle@5 --after-frames 60 --key Escape@40
shot settings 1280x720 --after-frames 345 --click 450,655@330
# The keyboard: the focus ring on the menu (the first arrow shows it), the reticle aimed and thrown at in battle.
shot menu-focus 1280x720 --after-frames 345 --key Down@325
shot battle-reticle 1280x720 --showcase battle@5 --after-frames 50 --key D@20 --key Space@38
shot battle 1280x720 --showcase battle@5 --after-frames 50 --click 300,500@35
shot victory 1280x720 --showcase victory@5 --after-frames 50
shot defeat 1280x720 --showcase defeat@5 --after-frames 50
shot continue 1280x720 --showcase continue@5 --after-frames 50
shot continued 1280x720 --showcase continued@5 --after-frames 260
shot free-gift 1280x720 --showcase offer@5 --after-frames 50
shot freeze 1280x720 --showcase freeze@5 --after-frames 50
shot collection 1280x720 --showcase collection@5 --after-frames 40
shot achievements 1280x720 --showcase achievements@5 --after-frames 40
shot present-opening 1280x720 --showcase opening@5 --after-frames 24
shot menu-1920x1080 1920x1080 --after-frames 330
shot battle-4x3 1024x768 --showcase battle@5 --after-frames 50
shot menu-tall 720x1280 --after-frames 330
# The game-feel moments: an achievement won at the screen's edge, a present opened into a named piece, a set
# completed by it, the question before leaving a level.
shot achievement-edge 1280x720 --showcase achievement@5 --after-frames 30
shot piece-found 1280x720 --showcase piece@5 --after-frames 40
shot set-complete 1280x720 --showcase set@5 --after-frames 40
shot leave-question 1280x720 --showcase leave@5 --after-frames 30
# A second chance: the extra presents beside the thrower while the breath is counted down; the end of an
# endless run declined at the offer; the quit question during a level; a new medal beside the same one won
# again (quieter); the ninth medal; the settings during a level, which say the language waits.
shot breath 1280x720 --showcase continued@5 --after-frames 150
shot run-ended 1280x720 --showcase run-ended@5 --after-frames 50
shot quit-question 1280x720 --showcase quit@5 --after-frames 30
shot medals 1280x720 --showcase medals@5 --after-frames 30
shot ninth-medal 1280x720 --showcase ninth-medal@5 --after-frames 30
# Settings, Language one step on, Done, in the menu: the menu and its medals panel speak German at once;
# the same during a level: the settings say the language waits for the level's end.
# Each starts from a profile of its own: the choice is saved, and must not carry over to other shots.
shot_fresh() { # name, then options
  local name=$1; shift
  wanted "$name" || return 0
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Snowguard/bin/Release/net10.0/Snowguard.dll --seed 7 --data-dir "$(mktemp -d)" \
    --width 1280 --height 720 --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; exit 1; }
}
shot_fresh language-done-menu --after-frames 460 --click 450,655@330 --click 1121,251@380 --click 1058,612@410
shot_fresh language-done-medals --after-frames 530 --click 450,655@330 --click 1121,251@380 --click 1058,612@410 --click 161,655@470
shot_fresh language-waits --showcase battle@5 --after-frames 110 --key Escape@40 --click 640,348@60 --click 1121,251@85
# The menu at wide and tall window shapes, and a battle at the widest.
shot menu-21x9 2520x1080 --after-frames 330
shot menu-3x1 2160x720 --after-frames 330
shot battle-3x1 2160x720 --showcase battle@5 --after-frames 50
# German, and the largest text size (a profile whose settings say so).
shot menu-de 1280x720 --after-frames 330 --language de
shot victory-de 1280x720 --showcase victory@5 --after-frames 50 --language de
shot continue-de 1280x720 --showcase continue@5 --after-frames 50 --language de
largest="$(mktemp -d)"
mkdir -p "$largest/config"
printf 'snowguard-preferences 1\ns "settings.textSize" "largest"\nend 1\n' > "$largest/config/preferences.txt"
shot_largest() { # name, then options
  local name=$1; shift
  wanted "$name" || return 0
  local data; data="$(mktemp -d)"; cp -r "$largest/config" "$data/"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Snowguard/bin/Release/net10.0/Snowguard.dll --seed 7 --data-dir "$data" \
    --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; exit 1; }
}
shot_largest menu-largest --after-frames 330
shot_largest menu-largest-de --after-frames 330 --language de
shot_largest free-gift-largest --showcase offer@5 --after-frames 50
shot_largest_at() { # name, window size, then options
  local name=$1 size=$2; shift 2
  wanted "$name" || return 0
  local data; data="$(mktemp -d)"; cp -r "$largest/config" "$data/"
  xvfb-run -a -s "-screen 0 ${size}x24" dotnet src/Snowguard/bin/Release/net10.0/Snowguard.dll --seed 7 --data-dir "$data" \
    --width "${size%x*}" --height "${size#*x}" --screenshot "$out/$name.png" "$@" 2>&1 | grep -E '^screenshot' || { echo "failed: $name"; exit 1; }
}
shot_largest_at free-gift-largest-800x600 800x600 --showcase offer@5 --after-frames 50
shot_largest achievements-largest-de --showcase achievements@5 --after-frames 40 --language de
shot_largest pause-largest-de --after-frames 345 --key Escape@330 --language de
