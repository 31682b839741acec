#!/usr/bin/env python3
"""Prints the oldest macOS version that every Mach-O file named can run on: the highest "minos" of their
LC_BUILD_VERSION (or LC_VERSION_MIN_MACOSX) load commands, as "MAJOR.MINOR". Reads thin and universal
files. The macOS bundles' LSMinimumSystemVersion is set from it, so the bundle never promises a system its
libraries refuse.

Usage: packaging/macho_minos.py FILE...
"""
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
PLATFORM_MACOS = 1


def versions(data, offset=0):
    magic = struct.unpack_from("<I", data, offset)[0]
    if magic in (0xCAFEBABE, 0xBEBAFECA):  # universal: big-endian header, one thin file per architecture
        count = struct.unpack_from(">I", data, offset + 4)[0]
        for i in range(count):
            _, _, start, _, _ = struct.unpack_from(">iiIII", data, offset + 8 + 20 * i)
            yield from versions(data, start)
        return
    if magic not in (0xFEEDFACF, 0xFEEDFACE):
        raise SystemExit(f"not a little-endian Mach-O file (magic {magic:#x})")
    ncmds = struct.unpack_from("<I", data, offset + 16)[0]
    at = offset + (32 if magic == 0xFEEDFACF else 28)
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, at + 8)
            if platform == PLATFORM_MACOS:
                yield minos
        elif cmd == LC_VERSION_MIN_MACOSX:
            yield struct.unpack_from("<I", data, at + 8)[0]
        at += size


def main():
    found = []
    for path in sys.argv[1:]:
        with open(path, "rb") as f:
            mine = list(versions(f.read()))
        if not mine:
            raise SystemExit(f"{path}: no macOS version in its load commands")
        found += mine
    if not found:
        raise SystemExit(__doc__)
    v = max(found)
    print(f"{v >> 16}.{(v >> 8) & 0xFF}")


if __name__ == "__main__":
    main()
