#!/usr/bin/env python3
"""Checks a Windows executable's resources: an icon group, an application manifest and a version resource
whose fixed and string versions are VERSION. Usage: pe_version.py FILE VERSION. Exits 1 with a reason."""
import struct
import sys

RT_GROUP_ICON, RT_VERSION, RT_MANIFEST = 14, 16, 24


def main(path, version):
    data = open(path, "rb").read()
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return "not a PE file"
    sections, optional_size = struct.unpack_from("<H12xH", data, pe + 6)
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    directories = optional + (112 if magic == 0x20B else 96)
    rsrc_rva, _ = struct.unpack_from("<II", data, directories + 2 * 8)
    table = optional + optional_size
    for i in range(sections):
        name, vsize, rva, rawsize, raw = struct.unpack_from("<8sIIII", data, table + 40 * i)
        if rva <= rsrc_rva < rva + max(vsize, rawsize):
            base = raw + (rsrc_rva - rva)
            break
    else:
        return "no resource section"

    named, ids = struct.unpack_from("<12xHH", data, base)
    types = {struct.unpack_from("<I", data, base + 16 + 8 * k)[0] for k in range(named + ids)}
    for kind, what in ((RT_GROUP_ICON, "icon"), (RT_MANIFEST, "manifest"), (RT_VERSION, "version resource")):
        if kind not in types:
            return f"no {what}"

    resources = data[base:raw + rawsize]
    fixed = resources.find(struct.pack("<I", 0xFEEF04BD))
    if fixed < 0:
        return "no fixed file version"
    ms, ls = struct.unpack_from("<II", resources, fixed + 8)
    numbers = [int(p) for p in (version.split("-")[0].split(".") + ["0", "0", "0"])[:4]]
    if [ms >> 16, ms & 0xFFFF, ls >> 16, ls & 0xFFFF] != numbers:
        return f"fixed file version {ms >> 16}.{ms & 0xFFFF}.{ls >> 16}.{ls & 0xFFFF}, not {version}"
    for key in ("ProductVersion", "ProductName"):
        at = resources.find(key.encode("utf-16-le"))
        if at < 0:
            return f"no {key} string"
    at = resources.find("ProductVersion".encode("utf-16-le"))
    if version.encode("utf-16-le") not in resources[at:at + 96]:
        return f"ProductVersion is not {version}"
    return None


if __name__ == "__main__":
    problem = main(sys.argv[1], sys.argv[2])
    if problem:
        print(f"{sys.argv[1]}: {problem}", file=sys.stderr)
        sys.exit(1)
    print(f"{sys.argv[1]}: icon, manifest and version {sys.argv[2]} present")
