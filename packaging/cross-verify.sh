#!/usr/bin/env bash
# One simulation on every build and system. Builds the game four ways and plays every golden replay
# (tests/Snowguard.Tests/Game/Replays/Golden) back in a process of its own on each of six configurations:
#
#   jit             the ordinary build (dotnet Snowguard.dll)
#   jit-noavx2      the same with DOTNET_EnableAVX2=0 (an older CPU, a virtual machine without AVX2)
#   jit-nosimd      the same with DOTNET_EnableHWIntrinsic=0 (no SIMD at all)
#   aot             the Linux release: compiled ahead of time and trimmed, for the baseline x64 CPU
#   wine            the Windows release (self-contained, trimmed Snowguard.exe) under Wine
#   jit-ulp         the ordinary build under a C maths library that rounds differently: one result in eight
#                   of sinf, cosf, powf, expf, logf, atan2f ... moved by one ulp (cross-verify/ulp-shift.c)
#
# Each must play every checkpoint equal and end on the final hash golden.txt gives. Then a seeded endless
# run is recorded by the ordinary build, the AOT build, the Windows build and under the shifted maths
# library, and each recording is played back by every configuration; the AOT and the ordinary build's
# recordings must be byte-identical. Finally a run recorded by the AOT binary is reported to a server built
# from the same commit (loopback, SQLite in a scratch folder) and must be listed, and the AOT binary must call a
# sign-up answer without its token a protocol fault. Any mismatch ends the
# script with a non-zero exit, naming the configuration and the file.
#
# Needs clang (the AOT build and the shim), zlib's headers and Wine (Debian: clang zlib1g-dev wine64).
# Set CROSS_VERIFY_LANES="jit aot" (say) to run only some configurations.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
golden="$root/tests/Snowguard.Tests/Game/Replays/Golden"
lanes=(${CROSS_VERIFY_LANES:-jit jit-noavx2 jit-nosimd aot wine jit-ulp})

work="$(mktemp -d "${TMPDIR:-/tmp}/snowguard-cross.XXXXXX")"
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  if [ -d "$work/wine" ]; then WINEPREFIX="$work/wine" wineserver -k 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
started=$SECONDS
say() { echo "cross-verify [$((SECONDS - started)) s]: $*"; }
fail() { echo "cross-verify: FAILED: $*" >&2; exit 1; }
has() { local l; for l in "${lanes[@]}"; do [ "$l" = "$1" ] && return 0; done; return 1; }

say "building: the ordinary build, the AOT build, the Windows build, the shifted maths library"
# One after the other: builds of the same projects at once would share their intermediate files.
build() { # NAME ARGS...
  local name="$1"
  shift
  dotnet "$@" -nologo -v q > "$work/build-$name.log" 2>&1 || { cat "$work/build-$name.log" >&2; fail "the $name build failed"; }
}
build jit build src/Snowguard -c Release -o "$work/jit"
if has aot; then build aot publish src/Snowguard -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none -o "$work/aot"; fi
# As packaging/publish.sh makes the Windows archive (less the icon): self-contained and trimmed.
if has wine; then build windows publish src/Snowguard -c Release -r win-x64 --self-contained -p:PublishTrimmed=true -p:DebugType=none -o "$work/win"; fi
if has jit-ulp; then
  clang -O2 -shared -fPIC -o "$work/libulp-shift.so" packaging/cross-verify/ulp-shift.c -ldl -lm || fail "the shifted maths library does not build"
fi

wine_loader=""
if has wine; then
  wine_loader="$(command -v wine64 || true)"
  [ -n "$wine_loader" ] || [ ! -x /usr/lib/wine/wine64 ] || wine_loader=/usr/lib/wine/wine64
  [ -n "$wine_loader" ] || fail "Wine is not installed (Debian: apt-get install wine64)"
  export WINEDEBUG=-all
  WINEPREFIX="$work/wine" "$wine_loader" wineboot -i >/dev/null 2>&1 || fail "wineboot could not make a Wine prefix"
fi

# Windows paths for Wine: Z: is the Linux root.
winpath() { printf 'Z:%s' "${1//\//\\}"; }

# run LANE OUT ARGS...: the game of LANE with ARGS (a path after --replay or --data-dir is given as is and
# turned into a Windows path for Wine), standard output to OUT. Returns the game's exit code.
run() {
  local lane="$1" out="$2"
  shift 2
  local args=() prev=""
  for a in "$@"; do
    if [ "$lane" = wine ] && { [ "$prev" = --replay ] || [ "$prev" = --data-dir ]; }; then a="$(winpath "$a")"; fi
    args+=("$a")
    prev="$a"
  done
  case "$lane" in
    jit) timeout 600 dotnet "$work/jit/Snowguard.dll" "${args[@]}" > "$out" 2>>"$work/stderr.txt" ;;
    jit-noavx2) DOTNET_EnableAVX2=0 timeout 600 dotnet "$work/jit/Snowguard.dll" "${args[@]}" > "$out" 2>>"$work/stderr.txt" ;;
    jit-nosimd) DOTNET_EnableHWIntrinsic=0 timeout 600 dotnet "$work/jit/Snowguard.dll" "${args[@]}" > "$out" 2>>"$work/stderr.txt" ;;
    aot) timeout 600 "$work/aot/Snowguard" "${args[@]}" > "$out" 2>>"$work/stderr.txt" ;;
    wine)
      # .NET's write-xor-execute double mapping does not survive Wine 8 (the runtime dies in a finalizer).
      WINEPREFIX="$work/wine" DOTNET_EnableWriteXorExecute=0 timeout 600 "$wine_loader" "$work/win/Snowguard.exe" "${args[@]}" > "$out" 2>>"$work/stderr.txt" ;;
    jit-ulp)
      LD_PRELOAD="$work/libulp-shift.so" ULP_SHIFT_REPORT="$work/ulp-report.txt" timeout 600 dotnet "$work/jit/Snowguard.dll" "${args[@]}" > "$out" 2>>"$work/stderr.txt" ;;
    *) fail "no configuration named '$lane'" ;;
  esac
}

# verify LANE FILE EXPECTED_HASH WHAT: FILE plays back on LANE with every checkpoint equal, ending on the hash.
verify() {
  local lane="$1" file="$2" expected="$3" what="$4" out="$work/out.txt" rc=0
  run "$lane" "$out" --headless --replay "$file" || rc=$?
  local played
  played="$(grep -Eo 'final state hash [0-9a-f]{16}' "$out" | head -n 1 | awk '{print $4}')"
  if [ "$rc" -ne 0 ] || [ "$played" != "$expected" ] || ! grep -Eq '^Checkpoints: [0-9]+ of [0-9]+ equal' "$out"; then
    cat "$out" >&2
    tail -n 20 "$work/stderr.txt" >&2 || true
    fail "$what on $lane: exit code $rc, final hash '$played', expected $expected"
  fi
  echo "  $lane: $what $(grep -Eo '^Checkpoints: .*' "$out"), final hash $played"
}

say "the golden replays, simulation version $(awk '/^simulation-version/ {print $2}' "$golden/golden.txt")"
checked=0
while read -r name hash frames; do
  [[ "$name" == *.sgreplay ]] || continue
  for lane in "${lanes[@]}"; do
    verify "$lane" "$golden/$name" "$hash" "$name ($frames frames)"
    checked=$((checked + 1))
  done
done < "$golden/golden.txt"
[ "$checked" -ge $((4 * ${#lanes[@]})) ] || fail "only $checked golden playbacks: the corpus is missing files"

if has jit-ulp; then
  # The shifted library must really have been called, and have moved results: a check that cannot see the
  # fault it exists for is none.
  read -r calls moved < <(awk '{c += $1; m += $2} END {print c + 0, m + 0}' "$work/ulp-report.txt")
  [ "$moved" -gt 0 ] || fail "the shifted maths library moved no result ($calls calls): it was not in use"
  say "the shifted maths library moved $moved of $calls results while the golden replays played"
fi

say "a seeded endless run recorded by each build, played back by every configuration"
recorders=()
for lane in jit aot wine jit-ulp; do has "$lane" && recorders+=("$lane"); done
for lane in "${recorders[@]}"; do
  dir="$work/rec-$lane"
  mkdir -p "$dir"
  run "$lane" "$work/rec-$lane.txt" --headless --seed 5 --autoplay-endless --frames 3600 --record --data-dir "$dir" \
    || fail "the $lane build could not record a run"
  file="$(ls -1 "$dir/data/replays/"*.sgreplay 2>/dev/null | head -n 1)"
  [ -n "$file" ] || fail "the $lane build left no recording"
  cp "$file" "$work/$lane.sgreplay"
done
expected="$(run jit "$work/out.txt" --headless --replay "$work/${recorders[0]}.sgreplay" && grep -Eo 'final state hash [0-9a-f]{16}' "$work/out.txt" | head -n 1 | awk '{print $4}')" \
  || fail "the ${recorders[0]} recording does not play back on the ordinary build"
for rec in "${recorders[@]}"; do
  for lane in "${lanes[@]}"; do verify "$lane" "$work/$rec.sgreplay" "$expected" "the $rec build's recording"; done
done
if has aot; then
  cmp "$work/jit.sgreplay" "$work/aot.sgreplay" || fail "the AOT and the ordinary build recorded the same seeded run differently"
  say "the AOT and the ordinary build's recordings are byte-identical ($(stat -c %s "$work/aot.sgreplay") bytes)"
fi
for rec in "${recorders[@]}"; do
  if cmp -s "$work/jit.sgreplay" "$work/$rec.sgreplay"; then echo "  $rec: the same bytes as the ordinary build's recording"; else echo "  $rec: other bytes than the ordinary build's recording (every checkpoint equal)"; fi
done

if has aot; then
  say "a run recorded by the AOT binary, reported to a server built from this commit"
  bash packaging/cross-verify/listed-run.sh "$work" "$work/aot/Snowguard" || fail "the AOT binary's run was not listed by the server"
  say "the AOT binary against an answer without a member it needs"
  bash packaging/cross-verify/protocol-fault.sh "$work" "$work/aot/Snowguard" || fail "the AOT binary did not refuse an answer without a member it needs"
fi

say "done: every configuration (${lanes[*]}) played every recording exactly"
