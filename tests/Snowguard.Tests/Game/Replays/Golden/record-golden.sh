#!/usr/bin/env bash
# Records the golden replays anew with this build of the game, and writes their final state hashes and the
# simulation version they were made with into golden.txt beside them. Run it after raising
# SimulationVersion.Current (src/Snowguard.Game/Replays/SimulationVersion.cs) for a change that alters how
# the game plays; it refuses while the corpus of the current version still has its version but plays
# differently (the version must be raised first). Needs Xvfb, xauth and Mesa's software OpenGL for the two
# window runs (Debian: xvfb xauth libgl1-mesa-dri libglx-mesa0), which play in real time (about two minutes).
#
#   normal    a headless normal level by the built-in player (seed 5)
#   endless   a long headless endless run by the built-in player (seed 7, 15 minutes of play)
#   window    a window run (scenery, the window's own frame times) by the built-in player in endless mode,
#             with two resizes and a pause (P) in between (seed 9)
#   keyboard  a window run played with keys alone: Enter starts a level from the menu's focus ring, Space
#             throws at the reticle, M flips the sound, Escape pauses and resumes (seed 11)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../../../../.." && pwd)"
cd "$root"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

version="$(grep -Eo 'const int Current = [0-9]+' src/Snowguard.Game/Replays/SimulationVersion.cs | grep -Eo '[0-9]+$')"
[ -n "$version" ] || { echo "record-golden: cannot read SimulationVersion.Current" >&2; exit 1; }

work="$(mktemp -d "${TMPDIR:-/tmp}/snowguard-golden.XXXXXX")"
trap 'rm -rf "$work"' EXIT
printf 'pcm.!default { type null }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf" MESA_SHADER_CACHE_DIR="$work/mesa" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/xdg-data"

echo "record-golden: building the game"
dotnet build src/Snowguard -c Release -nologo -v q -o "$work/jit" >/dev/null
game=(dotnet "$work/jit/Snowguard.dll")

recorded_version() { grep -E '^simulation-version ' "$here/golden.txt" 2>/dev/null | awk '{print $2}'; }

if [ "$(recorded_version)" = "$version" ]; then
  for f in "$here"/*.sgreplay; do
    if ! "${game[@]}" --headless --replay "$f" > "$work/check.txt"; then
      cat "$work/check.txt" >&2
      echo "record-golden: $(basename "$f") of simulation version $version plays differently on this build." >&2
      echo "record-golden: the change alters how the game plays: raise SimulationVersion.Current first, then run this again." >&2
      exit 1
    fi
  done
fi

# The only recording a run left in DATA/replays whose name ends in SUFFIX (the oldest when there are several).
only() { ls -1 "$1/data/replays/"*"$2" 2>/dev/null | sort | head -n 1; }

echo "record-golden: normal"
"${game[@]}" --headless --seed 5 --autoplay --record --frames 9000 --data-dir "$work/normal" >/dev/null
cp "$(only "$work/normal" -normal.sgreplay)" "$work/normal.sgreplay"

echo "record-golden: endless"
"${game[@]}" --headless --seed 7 --autoplay-endless --record --frames 54000 --data-dir "$work/endless" >/dev/null
cp "$(only "$work/endless" .sgreplay)" "$work/endless.sgreplay"

window() { xvfb-run -a -s "-screen 0 1920x1080x24 -nolisten tcp" "${game[@]}" --offline "$@" >/dev/null 2>&1; }

echo "record-golden: window (about a minute)"
window --seed 9 --autoplay-endless --resize 900,900@900 --key P@1500 --key P@1620 --resize 1600,600@1700 --frames 3000 --data-dir "$work/window"
cp "$(only "$work/window" .sgreplay)" "$work/window.sgreplay"

echo "record-golden: keyboard (about a minute)"
keys=(--key Enter@60 --key Enter@120 --key Enter@180)
for f in $(seq 300 20 2000); do keys+=(--key "Space@$f"); done
keys+=(--key M@2040 --key Escape@2100 --key Escape@2160)
window --seed 11 "${keys[@]}" --frames 2400 --data-dir "$work/keyboard"
cp "$(only "$work/keyboard" -normal.sgreplay)" "$work/keyboard.sgreplay"

{
  echo "# The golden replays beside this file, recorded by record-golden.sh: the simulation version they were"
  echo "# made with, then each file's final state hash and frame count. Every build and system must play each"
  echo "# one back to exactly this hash (tests/Snowguard.Tests/Game/Replays/GoldenReplayTests.cs, packaging/cross-verify.sh)."
  echo "simulation-version $version"
  for name in normal endless window keyboard; do
    "${game[@]}" --headless --replay "$work/$name.sgreplay" > "$work/$name.txt" \
      || { cat "$work/$name.txt" >&2; echo "record-golden: the new $name recording does not play back exactly" >&2; exit 1; }
    hash="$(grep -Eo 'final state hash [0-9a-f]{16}' "$work/$name.txt" | head -n 1 | awk '{print $4}')"
    frames="$(grep -Eo '^Playback: [0-9]+ frames' "$work/$name.txt" | awk '{print $2}')"
    echo "$name.sgreplay $hash $frames"
  done
} > "$work/golden.txt"

rm -f "$here"/*.sgreplay
for name in normal endless window keyboard; do install -m 644 "$work/$name.sgreplay" "$here/$name.sgreplay"; done
cp "$work/golden.txt" "$here/golden.txt"
cat "$here/golden.txt"
echo "record-golden: recorded for simulation version $version"
