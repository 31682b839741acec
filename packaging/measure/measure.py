#!/usr/bin/env python3
"""The release's figures, measured side by side in one run and printed as a Markdown table:
archive sizes, process start to the first drawn frame (the AOT build, the ordinary Release build and a bare
raylib program opening the same window, in interleaved rounds), and peak memory over a normal level.

Usage: packaging/measure/measure.py [--rounds N] [--memory-runs N]   (after packaging/publish.sh; needs Xvfb and clang)
"""
import argparse
import os
import random
import shutil
import statistics
import subprocess
import sys
import tarfile
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import sizes  # noqa: E402  (the archive sizes, shared with publish.sh)

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))


def version():
    with open(os.path.join(ROOT, "Directory.Build.props")) as f:
        text = f.read()
    return text.split("<Version>")[1].split("</Version>")[0]


def start_xvfb():
    read, write = os.pipe()
    server = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset"],
                              pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write)
    number = b""
    while not number.endswith(b"\n"):
        chunk = os.read(read, 16)
        if not chunk:
            raise SystemExit("Xvfb did not start")
        number += chunk
    os.close(read)
    return server, ":" + number.decode().strip()


def time_to_first_frame(command, env, timeout=60):
    """Seconds from the process's start to its line saying the first frame was drawn; then it is stopped."""
    start = time.monotonic()
    p = subprocess.Popen(command, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        for line in p.stdout:
            if "first frame drawn" in line:
                return time.monotonic() - start
        raise SystemExit(f"{command[0]} ended without drawing a frame")
    finally:
        p.kill()
        p.wait()


def peak_memory(command, env):
    """Peak resident memory in MiB of a run to its end, from the kernel's own account of the process."""
    p = subprocess.Popen(command, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(p.pid, 0)
    if status != 0:
        raise SystemExit(f"{command} failed ({status})")
    return usage.ru_maxrss / 1024


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--rounds", type=int, default=9)
    parser.add_argument("--memory-runs", type=int, default=1)
    args = parser.parse_args()
    v = version()
    dist = os.environ.get("SNOWGUARD_DIST", os.path.join(ROOT, "dist"))
    work = tempfile.mkdtemp(prefix="snowguard-measure-")
    server = None
    try:
        linux = os.path.join(dist, f"Snowguard-{v}-linux-x64.tar.gz")
        with tarfile.open(linux) as t:
            t.extractall(work, filter="data")
        unpacked = os.path.join(work, f"Snowguard-{v}-linux-x64")
        aot = os.path.join(unpacked, "snowguard")
        raylib = os.path.join(unpacked, "libraylib.so")

        # The ordinary build: the same project in Release, run by the dotnet host.
        ordinary_dir = os.path.join(work, "ordinary")
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Snowguard"), "-c", "Release", "-nologo", "-v", "q", "-o", ordinary_dir],
                       check=True, stdout=subprocess.DEVNULL)
        ordinary = ["dotnet", os.path.join(ordinary_dir, "Snowguard.dll")]
        # The bare program loads the same libraylib.so, under the name the library gives itself.
        bare = os.path.join(work, "bare_window")
        libs = os.path.join(work, "bare-lib")
        os.makedirs(libs)
        soname = subprocess.run(["readelf", "-d", raylib], check=True, capture_output=True, text=True).stdout.split("Library soname: [")[1].split("]")[0]
        os.symlink(raylib, os.path.join(libs, soname))
        subprocess.run(["clang", "-O2", "-o", bare, os.path.join(os.path.dirname(__file__), "bare_window.c"), os.path.join(libs, soname),
                        f"-Wl,-rpath,{libs}"], check=True)

        server, display = start_xvfb()
        env = {"PATH": os.environ["PATH"], "HOME": work, "DISPLAY": display, "DOTNET_NOLOGO": "1",
               "DOTNET_CLI_TELEMETRY_OPTOUT": "1", "ALSA_CONFIG_PATH": os.path.join(work, "asound.conf")}
        with open(env["ALSA_CONFIG_PATH"], "w") as f:
            f.write("pcm.!default { type null }\n")

        def game(cmd, data):
            return cmd + ["--data-dir", os.path.join(work, data), "--frames", "2"]

        programs = {
            "AOT build": game([aot], "aot"),
            "ordinary Release build": game(ordinary, "ordinary"),
            "bare raylib window": [bare],
        }
        times = {name: [] for name in programs}
        for name, cmd in programs.items():  # one warm-up each, so every program starts with warm caches
            time_to_first_frame(cmd, env)
        order = list(programs)
        for r in range(args.rounds):
            random.Random(r).shuffle(order)
            for name in order:
                times[name].append(time_to_first_frame(programs[name], env))
        median = {name: statistics.median(t) * 1000 for name, t in times.items()}

        level = ["--seed", "5", "--autoplay", "--frames", "3600", "--bench"]
        memory = {"AOT build": [], "ordinary Release build": []}
        for r in range(args.memory_runs):
            for name, cmd in (("AOT build", [aot]), ("ordinary Release build", ordinary)):
                memory[name].append(peak_memory(cmd + ["--data-dir", os.path.join(work, f"level-{r}")] + level, env))

        print(f"Snowguard {v}, measured {time.strftime('%Y-%m-%d %H:%M UTC', time.gmtime())} on {os.cpu_count()} cores, "
              f"load average {os.getloadavg()[0]:.1f}, under Xvfb with Mesa's software OpenGL\n")
        print("\n".join(sizes.table(dist, v)))
        print()
        print(f"| Process start to first drawn frame ({args.rounds} interleaved rounds, median) | ms | min–max |")
        print("|---|---|---|")
        for name in programs:
            print(f"| {name} | {median[name]:.0f} | {min(times[name]) * 1000:.0f}–{max(times[name]) * 1000:.0f} |")
        print(f"| AOT / ordinary | {median['AOT build'] / median['ordinary Release build']:.2f}x (target ≤ 0.8x) | |")
        print(f"| AOT / bare raylib | {median['AOT build'] / median['bare raylib window']:.2f}x (target ≤ 1.6x) | |")
        print()
        print(f"| Peak memory over a normal level (seed 5, built-in player, 3,600 frames; {args.memory_runs} run(s), median) | MiB |")
        print("|---|---|")
        for name, values in memory.items():
            print(f"| {name} | {statistics.median(values):.0f} |")
        print(f"| AOT / ordinary | {statistics.median(memory['AOT build']) / statistics.median(memory['ordinary Release build']):.2f}x |")
    finally:
        if server is not None:
            server.kill()
            server.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
