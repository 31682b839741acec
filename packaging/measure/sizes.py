#!/usr/bin/env python3
"""The release's sizes, read from the archives packaging/publish.sh made: each archive, and the Linux
archive's AOT binary and libraylib.so unpacked. Prints a Markdown table; with --write DOC, puts it into DOC
between the lines "<!-- sizes: begin -->" and "<!-- sizes: end -->" (publish.sh does this for
docs/release.md, so the figures there are always the last build's).

Usage: packaging/measure/sizes.py [--dist DIR] [--write DOC]
"""
import argparse
import os
import tarfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
TARGETS = (("linux-x64", "tar.gz"), ("win-x64", "zip"), ("osx-arm64", "zip"), ("osx-x64", "zip"))
BEGIN, END = "<!-- sizes: begin -->", "<!-- sizes: end -->"


def version():
    with open(os.path.join(ROOT, "Directory.Build.props")) as f:
        text = f.read()
    return text.split("<Version>")[1].split("</Version>")[0]


def mib(n):
    return f"{n / 2**20:.1f} MiB"


def table(dist, v):
    """The Markdown lines of the sizes table for the archives of version v in dist."""
    lines = ["| Archive | Size |", "|---|---|"]
    for target, ext in TARGETS:
        path = os.path.join(dist, f"Snowguard-{v}-{target}.{ext}")
        if os.path.exists(path):
            lines.append(f"| {target} | {mib(os.path.getsize(path))} |")
    linux = os.path.join(dist, f"Snowguard-{v}-linux-x64.tar.gz")
    if os.path.exists(linux):
        with tarfile.open(linux) as t:
            binary = t.getmember(f"Snowguard-{v}-linux-x64/snowguard").size
            lib = next(m for m in t.getmembers() if m.isfile() and os.path.basename(m.name).startswith("libraylib.so")).size
        lines.append(f"| linux-x64 unpacked: the AOT binary / libraylib.so | {mib(binary)} / {mib(lib)} (target: binary within 12 MB) |")
    return lines


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--dist", default=os.environ.get("SNOWGUARD_DIST", os.path.join(ROOT, "dist")))
    parser.add_argument("--write", metavar="DOC")
    args = parser.parse_args()
    v = version()
    lines = [f"Snowguard {v}, archives made {time.strftime('%Y-%m-%d %H:%M UTC', time.gmtime())} by packaging/publish.sh", ""] + table(args.dist, v)
    if not args.write:
        print("\n".join(lines))
        return
    with open(args.write) as f:
        doc = f.read()
    if BEGIN not in doc or END not in doc:
        raise SystemExit(f"{args.write}: no {BEGIN} ... {END} block to fill")
    head, rest = doc.split(BEGIN, 1)
    _, tail = rest.split(END, 1)
    # Only the targets just built are measured; keep the others' rows when building a few targets.
    with open(args.write, "w") as f:
        f.write(head + BEGIN + "\n" + "\n".join(lines) + "\n" + END + tail)
    print(f"sizes written into {args.write}")


if __name__ == "__main__":
    main()
