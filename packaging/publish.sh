#!/usr/bin/env bash
# Builds the release archives, one per target, from a clean checkout, into dist/ (or $SNOWGUARD_DIST):
#   linux-x64  Snowguard-VERSION-linux-x64.tar.gz  compiled ahead of time; unpack anywhere and run ./snowguard
#   win-x64    Snowguard-VERSION-win-x64.zip       a self-contained folder: Snowguard.exe, raylib.dll, the runtime
#   osx-arm64  Snowguard-VERSION-osx-arm64.zip     a self-contained Snowguard.app
#   osx-x64    Snowguard-VERSION-osx-x64.zip       the same for Intel Macs
# Usage: packaging/publish.sh [TARGET...]   (default: all four)
# Needs the .NET SDK; the Linux build also clang and zlib's headers (Debian: clang zlib1g-dev). Each archive
# is checked after it is made (layout, architecture, version); the script stops at the first problem.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

id=io.github.snowguard.Snowguard
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)"
[ -n "$version" ] || { echo "publish: no <Version> in Directory.Build.props" >&2; exit 1; }
dist="${SNOWGUARD_DIST:-$root/dist}"
targets=("$@")
[ "${#targets[@]}" -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64)
# Extra flags for every "dotnet publish", e.g. SNOWGUARD_PUBLISH_FLAGS="-v n".
read -r -a extra <<< "${SNOWGUARD_PUBLISH_FLAGS:-}"

work="$(mktemp -d "${TMPDIR:-/tmp}/snowguard-publish.XXXXXX")"
trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"

say() { echo "== $*"; }
fail() { echo "publish: $*" >&2; exit 1; }

# The icons are painted by the game's own art code: run an ordinary build once to write them.
say "icons"
dotnet build src/Snowguard -c Release -nologo -v q -o "$work/tool" "${extra[@]}" >/dev/null
dotnet "$work/tool/Snowguard.dll" --export-icons "$work/icons" >/dev/null
icons="$work/icons"

publish() { # RID OUT [flags...]
  local rid="$1" out="$2"
  shift 2
  dotnet publish src/Snowguard -c Release -r "$rid" -nologo -v q -o "$out" -p:DebugType=none "$@" "${extra[@]}" >/dev/null
}

# A zip made by Python keeps the executable bits (macOS needs them inside the .app).
zipdir() { # FOLDER ARCHIVE: the folder itself is the archive's top entry
  python3 - "$1" "$2" <<'PY'
import os, sys, zipfile
folder, archive = sys.argv[1], sys.argv[2]
base = os.path.dirname(folder)
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for dirpath, dirnames, filenames in os.walk(folder):
        dirnames.sort()
        for name in sorted(filenames):
            path = os.path.join(dirpath, name)
            z.write(path, os.path.relpath(path, base))
PY
}

readme() { # FILE HOW-TO-START
  cat > "$1" <<TXT
Snowguard $version

$2

Progress and settings stay on this computer (see the README's table "Where your progress lives"); the log
of the last runs and any crash report are in the "logs" folder beside the saves.

The type face is DejaVu Sans Bold, built into the program; its licence is in LICENSE-DejaVu.txt.
TXT
}

linux() {
  local pub="$work/pub-linux-x64" name="Snowguard-$version-linux-x64"
  local stage="$work/$name"
  say "linux-x64 (Native AOT)"
  publish linux-x64 "$pub" -p:PublishAot=true
  mkdir -p "$stage/share/applications" "$stage/share/metainfo"
  cp "$pub/Snowguard" "$stage/snowguard"
  cp "$pub"/libraylib.so* "$stage/"
  chmod 755 "$stage"/libraylib.so*
  cp packaging/linux/$id.desktop "$stage/share/applications/"
  ln -s share/applications/$id.desktop "$stage/$id.desktop"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" packaging/linux/$id.metainfo.xml > "$stage/share/metainfo/$id.metainfo.xml"
  for png in "$icons"/*x*.png; do
    local size; size="$(basename "$png" .png)"
    mkdir -p "$stage/share/icons/hicolor/$size/apps"
    cp "$png" "$stage/share/icons/hicolor/$size/apps/$id.png"
  done
  cp src/Snowguard/Fonts/LICENSE "$stage/LICENSE-DejaVu.txt"
  readme "$stage/README.txt" "Start it with ./snowguard (from any folder; nothing needs installing). To see it in your
desktop's menu, copy the share folder's contents into ~/.local/share and put snowguard on your PATH."
  tar -C "$work" -czf "$dist/$name.tar.gz" "$name"

  # Checks: an x86-64 ELF that knows its version, the raylib it needs, a valid desktop entry and metainfo.
  file -b "$stage/snowguard" | grep -q "ELF 64-bit LSB .*x86-64" || fail "linux: snowguard is not an x86-64 ELF"
  [ "$("$stage/snowguard" --version)" = "snowguard $version" ] || fail "linux: --version does not print $version"
  python3 -c "import sys, xml.dom.minidom; xml.dom.minidom.parse(sys.argv[1])" "$stage/share/metainfo/$id.metainfo.xml"
  grep -q "^Icon=$id$" "$stage/share/applications/$id.desktop" || fail "linux: desktop entry names another icon"
  [ -f "$stage/share/icons/hicolor/512x512/apps/$id.png" ] || fail "linux: no 512 px icon"
}

windows() {
  local pub="$work/pub-win-x64" name="Snowguard-$version-win-x64"
  local stage="$work/$name"
  say "win-x64 (self-contained, trimmed)"
  # Not a single file: built off Windows, the SDK gives the single-file host neither the icon nor the
  # version resource (it does give them to the ordinary host, which then sits beside the runtime's files).
  publish win-x64 "$pub" --self-contained -p:PublishTrimmed=true -p:ApplicationIcon="$icons/$id.ico"
  mkdir -p "$stage"
  cp -r "$pub"/. "$stage/"
  cp src/Snowguard/Fonts/LICENSE "$stage/LICENSE-DejaVu.txt"
  readme "$stage/README.txt" "Start it with Snowguard.exe (from any folder; nothing needs installing)."
  rm -f "$dist/$name.zip"
  zipdir "$stage" "$dist/$name.zip"

  # Checks: a GUI (no console) x86-64 executable carrying the version resource.
  file -b "$stage/Snowguard.exe" | grep -q "PE32+ executable (GUI) x86-64" || fail "windows: Snowguard.exe is not a 64-bit GUI program: $(file -b "$stage/Snowguard.exe")"
  python3 packaging/pe_version.py "$stage/Snowguard.exe" "$version" || fail "windows: no version resource for $version"
}

macos() { # RID ARCH-AS-FILE-SAYS
  local rid="$1" arch="$2"
  local pub="$work/pub-$rid" name="Snowguard-$version-$rid"
  local stage="$work/$name"
  local app="$stage/Snowguard.app/Contents"
  say "$rid (self-contained .app)"
  publish "$rid" "$pub" --self-contained -p:PublishSingleFile=true -p:PublishTrimmed=true -p:EnableCompressionInSingleFile=true
  mkdir -p "$app/MacOS" "$app/Resources"
  cp "$pub/Snowguard" "$pub/libraylib.dylib" "$app/MacOS/"
  chmod 755 "$app/MacOS/Snowguard" "$app/MacOS/libraylib.dylib"
  cp "$icons/$id.icns" "$app/Resources/Snowguard.icns"
  cp src/Snowguard/Fonts/LICENSE "$app/Resources/LICENSE-DejaVu.txt"
  printf 'APPL????' > "$app/PkgInfo"
  # The oldest macOS the bundle's binaries were built for (their LC_BUILD_VERSION): the bundle promises no less.
  local minimum; minimum="$(python3 packaging/macho_minos.py "$app/MacOS/Snowguard" "$app/MacOS/libraylib.dylib")"
  python3 - "$app/Info.plist" "$id" "$version" "$minimum" <<'PY'
import plistlib, sys
path, bundle_id, version, minimum = sys.argv[1:]
with open(path, "wb") as f:
    plistlib.dump({
        "CFBundleDevelopmentRegion": "en",
        "CFBundleDisplayName": "Snowguard",
        "CFBundleExecutable": "Snowguard",
        "CFBundleIconFile": "Snowguard.icns",
        "CFBundleIdentifier": bundle_id,
        "CFBundleInfoDictionaryVersion": "6.0",
        "CFBundleName": "Snowguard",
        "CFBundlePackageType": "APPL",
        "CFBundleShortVersionString": version,
        "CFBundleVersion": version,
        "LSApplicationCategoryType": "public.app-category.casual-games",
        "LSMinimumSystemVersion": minimum,
        "NSHighResolutionCapable": True,
        "NSHumanReadableCopyright": "Copyright (c) 2026 the Snowguard developers",
    }, f)
PY
  readme "$stage/README.txt" "Open Snowguard.app. It is not signed by a known developer: the first time, right-click it and
choose Open (or allow it under System Settings, Privacy & Security)."
  rm -f "$dist/$name.zip"
  zipdir "$stage" "$dist/$name.zip"

  # Checks: the bundle's layout, a plist that parses and says what the bundle holds, the binary's architecture.
  python3 - "$app" "$id" "$version" <<'PY' || fail "$rid: the bundle does not check out"
import os, plistlib, sys
app, bundle_id, version = sys.argv[1:]
with open(os.path.join(app, "Info.plist"), "rb") as f:
    p = plistlib.load(f)
assert p["CFBundleIdentifier"] == bundle_id and p["CFBundleShortVersionString"] == version, p
assert os.access(os.path.join(app, "MacOS", p["CFBundleExecutable"]), os.X_OK), "executable"
assert os.path.isfile(os.path.join(app, "MacOS", "libraylib.dylib")), "raylib"
with open(os.path.join(app, "Resources", p["CFBundleIconFile"]), "rb") as f:
    assert f.read(4) == b"icns", "icon"
PY
  file -b "$app/MacOS/Snowguard" | grep -q "Mach-O 64-bit .*$arch" || fail "$rid: Snowguard is not a $arch Mach-O: $(file -b "$app/MacOS/Snowguard")"
  file -b "$app/MacOS/libraylib.dylib" | grep -q "$arch" || fail "$rid: libraylib.dylib is not $arch"
  # Apple silicon runs only signed code: the SDK signs the host ad hoc (LC_CODE_SIGNATURE) on any system.
  python3 - "$app/MacOS/Snowguard" <<'PY' || fail "$rid: the executable carries no code signature"
import struct, sys
data = open(sys.argv[1], "rb").read()
ncmds = struct.unpack_from("<I", data, 16)[0]
offset, found = 32, False
for _ in range(ncmds):
    cmd, size = struct.unpack_from("<II", data, offset)
    found |= cmd == 0x1D
    offset += size
sys.exit(0 if found else 1)
PY
}

for target in "${targets[@]}"; do
  case "$target" in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-arm64) macos osx-arm64 arm64 ;;
    osx-x64) macos osx-x64 x86_64 ;;
    *) fail "unknown target '$target' (known: linux-x64 win-x64 osx-arm64 osx-x64)" ;;
  esac
done

say "archives in $dist"
for target in "${targets[@]}"; do
  ls -l "$dist"/Snowguard-"$version"-"$target".* | awk '{ printf "%10d  %s\n", $5, $9 }'
done
# The figures in docs/release.md are the archives just made, never typed (a few targets fill their rows only).
if [ "${#targets[@]}" -eq 4 ] && [ "$dist" = "$root/dist" ]; then
  python3 packaging/measure/sizes.py --dist "$dist" --write docs/release.md
else
  python3 packaging/measure/sizes.py --dist "$dist"
fi
