#!/usr/bin/env bash
# The Linux release is compiled ahead of time and trimmed; it must play exactly as the ordinary build. Both
# play the same seeded level headless with the built-in player, on the same fresh data folder, and their
# summaries (scene, objects, texts, log, the player's throws and hits) must be identical. Needs clang and
# zlib's headers (Debian: clang zlib1g-dev). Exits non-zero, showing the difference, when they are not.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

work="$(mktemp -d "${TMPDIR:-/tmp}/snowguard-parity.XXXXXX")"
trap 'rm -rf "$work"' EXIT

dotnet publish src/Snowguard -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none -nologo -v q -o "$work/aot" >/dev/null
dotnet build src/Snowguard -c Release -nologo -v q -o "$work/ordinary" >/dev/null

play() { # OUTPUT COMMAND...
  local out="$1"
  shift
  rm -rf "$work/data"
  "$@" --headless --seed 5 --autoplay --frames 3000 --data-dir "$work/data" > "$out"
}
play "$work/ordinary.txt" dotnet "$work/ordinary/Snowguard.dll"
play "$work/aot.txt" "$work/aot/Snowguard"

if ! diff -u --label ordinary "$work/ordinary.txt" --label "compiled ahead of time" "$work/aot.txt"; then
  echo "aot-parity: the AOT build played differently from the ordinary build" >&2
  exit 1
fi
# A level where nothing was hit would prove little: the throws and hits must be there.
grep -Eq "^Autoplay: .* [1-9][0-9]* throws, [1-9][0-9]* hits" "$work/aot.txt" \
  || { echo "aot-parity: the built-in player hit nothing"; cat "$work/aot.txt"; exit 1; } >&2
echo "aot-parity: identical ($(grep -Eo '[0-9]+ throws, [0-9]+ hits' "$work/aot.txt"))"
