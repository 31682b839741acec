#!/usr/bin/env python3
"""Snowguard's figures beside their baselines, in one run, as ratios.

Builds the game as it is (Release), the game at two earlier commits (the baseline, default the one before
the work on pacing, fill and memory; and "today", default the one before the kept scenery and the splash
first), and the bare raylib program (bench/Snowguard.BareRaylib), then runs them under Xvfb with Mesa's
software OpenGL in interleaved rounds: baseline, today, current, bare, again and again, and prints the median
of each figure and the ratios the targets are set in. The battle frame's ratio against today's comes from
the current build's own window bench, which draws the scenery the old way in every other round of frames;
the crowd's from the engine bench (`crowd 100 10000`), run in each round. Processor time is read from
/proc/<pid>/stat between two moments of a run; resident memory (now, VmRSS, and the most so far, VmHWM)
from /proc/<pid>/status. The machine may be
shared: only the ratios, taken side by side, mean anything.

    bench/ratios.py [--baseline REF] [--today REF] [--rounds N] [--quick] [--memory-only] [--write-doc]
    bench/ratios.py --crowd [--today REF] [--rounds N]

--write-doc puts the table of figures and the run's details (times, load average, rounds) into
docs/architecture.md, between its two "ratios table" marks. --memory-only measures the memory figures alone
(resident at the first frame, the most through start-up and 30 s of the menu, after a level) of today's build,
the current one and the bare program, for comparing memory against an earlier commit (--today REF) quickly.
With --crowd only the engine's crowd is measured (no window, no Xvfb): today's bench and the current one
in alternating runs, each figure per round, the per-troll ratios and the update phase's.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
TICK = os.sysconf("SC_CLK_TCK")
REPO = os.environ.get("SNOWGUARD_REPO", ROOT)


def sh(cmd, cwd=None):
    subprocess.run(cmd, cwd=cwd, check=True, stdout=subprocess.DEVNULL)


def build_tree(src, label):
    print(f"building {label} ...", flush=True)
    sh(["dotnet", "build", "-c", "Release", "src/Snowguard"], cwd=src)
    return os.path.join(src, "src/Snowguard/bin/Release/net10.0/Snowguard.dll")


def build_bench(src):
    sh(["dotnet", "build", "-c", "Release", "bench/Snowguard.Bench"], cwd=src)
    return os.path.join(src, "bench/Snowguard.Bench/bin/Release/net10.0/Snowguard.Bench.dll")


def crowd(bench):
    """Microseconds per troll at 100 and at 10,000 trolls, in alternating rounds of one run."""
    out = subprocess.run(["dotnet", bench, "crowd", "100", "10000", "--rounds", "5"], check=True, capture_output=True, text=True).stdout
    per = {int(m.group(1)): float(m.group(3)) for m in re.finditer(r"crowd trolls=([0-9]+) .*?us_per_frame=([0-9.]+) us_per_troll=([0-9.]+)", out)}
    frame = {int(m.group(1)): float(m.group(2)) for m in re.finditer(r"crowd trolls=([0-9]+) .*?us_per_frame=([0-9.]+)", out)}
    frame["bytes"] = max([float(b) for b in re.findall(r"bytes_per_frame=([0-9.]+)", out)] or [float("nan")])
    # The update phase's microseconds per troll, for the sizes whose line names it.
    for m in re.finditer(r"crowd trolls=([0-9]+) .*? update=([0-9.]+)", out):
        frame[f"update {m.group(1)}"] = float(m.group(2)) / int(m.group(1))
    return per, frame


def add_crowd(benches, add):
    """One run of each bench's crowd, in turn."""
    for tag, bench in benches.items():
        per, frame = crowd(bench)
        add(f"{tag} crowd us per troll at 100", per.get(100, float("nan")))
        add(f"{tag} crowd us per troll at 10000", per.get(10000, float("nan")))
        add(f"{tag} crowd 10000 / 100 per troll", per.get(10000, float("nan")) / per.get(100, float("nan")))
        add(f"{tag} crowd step 10000 us", frame.get(10000, float("nan")))
        add(f"{tag} crowd bytes per frame", frame["bytes"])
        add(f"{tag} crowd update 10000 / 100 per troll", frame.get("update 10000", float("nan")) / frame.get("update 100", float("nan")))


def crowd_only(o):
    """--crowd: today's crowd and the current one, in alternating runs."""
    today_src, today_sha = baseline_tree(o.today)
    benches = {"today": build_bench(today_src), "new": build_bench(ROOT)}
    fig = {}
    for n in range(o.rounds):
        print(f"round {n + 1} of {o.rounds} ...", flush=True)
        add_crowd(benches, lambda k, v: fig.setdefault(k, []).append(v))
    med = {k: statistics.median(v) for k, v in fig.items()}
    load = open("/proc/loadavg").read().split()[:3]
    print()
    print(f"{'figure':44} {'median':>10}   (rounds: {o.rounds}, today {today_sha}, load average at the end {' '.join(load)})")
    for k in sorted(med):
        print(f"{k:44} {med[k]:10.3f}   {', '.join(f'{v:.3f}' for v in fig[k])}")
    print()
    print(f"{'ratio':48} {'value':>8}  range over the rounds  target")
    for name, key, target in (("Per troll at 10,000 / at 100", "new crowd 10000 / 100 per troll", "<= 1.15"),
                              ("Per troll at 10,000 / at 100, today's", "today crowd 10000 / 100 per troll", "(reported)"),
                              ("Update per troll at 10,000 / at 100", "new crowd update 10000 / 100 per troll", "(reported)"),
                              ("Update per troll at 10,000 / at 100, today's", "today crowd update 10000 / 100 per troll", "(reported)")):
        print(f"{name:48} {med[key]:8.2f}  {min(fig[key]):.2f} to {max(fig[key]):.2f}           {target}")
    step = med["new crowd step 10000 us"] / med["today crowd step 10000 us"]
    print(f"{'Crowd step at 10,000 / today' + chr(39) + 's':48} {step:8.2f}                        (reported)")
    print(f"{'Heap per steady crowd frame (bytes)':48} {med['new crowd bytes per frame']:8.2f}                        0")
    if o.write_doc:
        def ranged(key):
            return f"{med[key]:.2f}x ({min(fig[key]):.2f}x to {max(fig[key]):.2f}x)"
        table = "\n".join([
            "| Figure | Before | Now | Target |",
            "| --- | --- | --- | --- |",
            f"| Per troll at 10,000 against per troll at 100 | {ranged('today crowd 10000 / 100 per troll')} | {ranged('new crowd 10000 / 100 per troll')} | within 1.15x |",
            f"| The update phase per troll at 10,000 against at 100 | {ranged('today crowd update 10000 / 100 per troll')} | {ranged('new crowd update 10000 / 100 per troll')} | (reported) |",
            f"| A step of 10,000 trolls | {med['today crowd step 10000 us']:,.0f} us | {med['new crowd step 10000 us']:,.0f} us ({step:.2f}x) | (reported) |",
            f"| Heap per steady crowd frame, 10,000 trolls | {med['today crowd bytes per frame']:.0f} B | {med['new crowd bytes per frame']:.0f} B | 0 |",
        ])
        run = (f"Run: `bench/ratios.py {' '.join(sys.argv[1:])}`, ended {time.strftime('%H:%M', time.gmtime())} UTC, {o.rounds} rounds "
               f"(the crowd bench of `{today_sha}`, then the current one, in alternating runs; medians, with the rounds' range), "
               f"load average at the end {' '.join(load)}.")
        write_doc(os.path.join(ROOT, "docs", "architecture.md"), table + "\n\n" + run, CROWD_START, CROWD_END)
        print("\nwrote the crowd's table into docs/architecture.md")
    return 0


CROWD_START = "<!-- crowd table: written by bench/ratios.py --crowd --write-doc; do not edit by hand -->"
CROWD_END = "<!-- end of the crowd table -->"


def baseline_tree(ref):
    sha = subprocess.check_output(["git", "rev-parse", "--short", ref], cwd=REPO, text=True).strip()
    where = os.path.join(tempfile.gettempdir(), f"snowguard-baseline-{sha}")
    if not os.path.exists(os.path.join(where, "src")):
        os.makedirs(where, exist_ok=True)
        archive = subprocess.Popen(["git", "archive", sha], cwd=REPO, stdout=subprocess.PIPE)
        subprocess.run(["tar", "-x", "-C", where], stdin=archive.stdout, check=True)
        archive.wait()
    return where, sha


def descendants(pid):
    out = [pid]
    try:
        for child in open(f"/proc/{pid}/task/{pid}/children").read().split():
            out += descendants(int(child))
    except OSError:
        pass
    return out


def find_program(root_pid, name):
    for pid in descendants(root_pid):
        try:
            argv = open(f"/proc/{pid}/cmdline").read().split("\0")
            # The program itself, not the xvfb-run shell that names it too.
            if argv and argv[0].endswith("dotnet") and any(a.endswith(name) for a in argv[1:]):
                return pid
        except OSError:
            pass
    return None


def cpu_seconds(pid):
    fields = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICK


def rss_mb(pid, key="VmRSS"):
    """Resident memory now (VmRSS), or the most it has been (VmHWM), in MB."""
    for line in open(f"/proc/{pid}/status"):
        if line.startswith(key + ":"):
            return int(line.split()[1]) / 1024
    return float("nan")


class Run:
    """One program under its own Xvfb: its output, resident memory when a line appears, processor time
    between two moments."""

    def __init__(self, dll, args, name):
        self.name = name
        env = dict(os.environ, MESA_SHADER_CACHE_DIR=os.path.join(tempfile.gettempdir(), "snowguard-ratio-mesa"))
        self.out = tempfile.TemporaryFile("w+")
        self.proc = subprocess.Popen(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll] + args,
                                     stdout=self.out, stderr=subprocess.STDOUT, env=env)
        self.start = time.monotonic()
        self.pid = None
        self.marks = {}

    def program(self):
        while self.pid is None and self.proc.poll() is None:
            self.pid = find_program(self.proc.pid, self.name)
            if self.pid is None:
                time.sleep(0.01)
        return self.pid

    def text(self):
        self.out.seek(0)
        return self.out.read()

    def watch(self, until, line=None, cpu_from=None, cpu_to=None):
        """Polls until `until` seconds after the start (or the program's end): the memory when `line` first
        shows, the processor time between cpu_from and cpu_to, and the last memory seen."""
        pid = self.program()
        got = {}
        while time.monotonic() - self.start < until and self.proc.poll() is None:
            t = time.monotonic() - self.start
            try:
                if line and "line_rss" not in got and line in self.text():
                    got["line_rss"] = rss_mb(pid)
                    # The most so far, too: a program that ends with the line leaves no later reading.
                    got["line_peak"] = rss_mb(pid, "VmHWM")
                if cpu_from is not None and "cpu0" not in got and t >= cpu_from:
                    got["cpu0"] = (cpu_seconds(pid), t)
                if cpu_to is not None and "cpu1" not in got and t >= cpu_to:
                    got["cpu1"] = (cpu_seconds(pid), t)
                rss = rss_mb(pid)
                # A process on its way out has no resident figure left: keep the last real one.
                if rss == rss:
                    got["last_rss"] = rss
                    got["peak_rss"] = rss_mb(pid, "VmHWM")
            except OSError:
                break
            time.sleep(0.02)
        if "cpu0" in got and "cpu1" in got:
            (c0, t0), (c1, t1) = got["cpu0"], got["cpu1"]
            got["cores"] = (c1 - c0) / (t1 - t0)
        return got

    def finish(self, timeout=600):
        try:
            self.proc.wait(timeout=timeout)
        except subprocess.TimeoutExpired:
            pass
        if self.proc.poll() is None:
            # xvfb-run does not pass a termination on: end the program itself, then its Xvfb.
            if self.pid is not None:
                try:
                    os.kill(self.pid, 15)
                except OSError:
                    pass
            try:
                self.proc.wait(timeout=10)
            except subprocess.TimeoutExpired:
                self.proc.terminate()
                self.proc.wait()
        return self.text()


def first_number(pattern, text):
    m = re.search(pattern, text)
    return float(m.group(1)) if m else float("nan")


def game(dll, args, data):
    return Run(dll, ["--offline", "--data-dir", data] + args, "Snowguard.dll")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--baseline", default="2eab9a5")
    ap.add_argument("--today", default="3abc02a")
    ap.add_argument("--rounds", type=int, default=3)
    ap.add_argument("--quick", action="store_true", help="one round, no whole level")
    ap.add_argument("--crowd", action="store_true", help="only the engine's crowd, against today's")
    ap.add_argument("--memory-only", action="store_true", help="only the memory figures, of today's build, the current one and the bare program")
    ap.add_argument("--write-doc", action="store_true", help="write the table into docs/architecture.md")
    o = ap.parse_args()
    if o.crowd:
        return crowd_only(o)
    started = time.strftime("%H:%M", time.gmtime())
    if shutil.which("xvfb-run") is None:
        print("ratios: xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)")
        return 2
    rounds = 1 if o.quick else o.rounds
    base_src, sha = baseline_tree(o.baseline)
    old = build_tree(base_src, f"the baseline ({sha})")
    today_src, today_sha = baseline_tree(o.today)
    today = build_tree(today_src, f"today ({today_sha})")
    new = build_tree(ROOT, "the current tree")
    benches = {"today": build_bench(today_src), "new": build_bench(ROOT)}
    sh(["dotnet", "build", "-c", "Release", "bench/Snowguard.BareRaylib"], cwd=ROOT)
    bare = os.path.join(ROOT, "bench/Snowguard.BareRaylib/bin/Release/net10.0/Snowguard.BareRaylib.dll")
    scratch = tempfile.mkdtemp(prefix="snowguard-ratios-")
    fig = {}

    def add(key, value):
        fig.setdefault(key, []).append(value)

    def data(tag):
        d = os.path.join(scratch, tag)
        shutil.rmtree(d, ignore_errors=True)
        return d

    # What the menu and the battle draw, from the current build's bench (its last frame's quads and fill).
    census = {}
    for what, extra in (("menu", []), ("battle", ["--showcase", "battle@240"])):
        r = game(new, ["--bench", "--frames", "480"] + extra, data("census"))
        text = r.finish()
        census[what] = (first_number(r"last frame ([0-9.]+) screens", text), int(first_number(r"last frame [0-9.]+ screens, ([0-9]+) quads", text)))
        add(f"{what} fill (screens)", census[what][0])

    for n in range(rounds):
        print(f"round {n + 1} of {rounds} ...", flush=True)
        for tag, dll in (() if o.memory_only else (("old", old),)) + (("today", today), ("new", new)):
            # Start-up: the first frame's time and memory.
            r = game(dll, ["--frames", "30"], data(tag))
            got = r.watch(120, line="first frame drawn")
            text = r.finish()
            add(f"{tag} first frame ms", first_number(r"first frame drawn ([0-9]+) ms", text))
            add(f"{tag} first frame MB", got.get("line_rss", float("nan")))
            if tag != "old":
                # The most resident memory through start-up and 30 s of the menu (the level's run adds its own).
                r = game(dll, [], data(tag))
                got = r.watch(32)
                r.finish(timeout=0.1)
                add(f"{tag} menu peak MB", got.get("peak_rss", float("nan")))
            if o.memory_only:
                continue
            # The menu, paused, the letter: processor time at the paced rate.
            for what, args, t0, t1 in (("menu", [], 9, 13), ("paused", ["--key", "Escape@300"], 11, 15),
                                       ("letter", ["--showcase", "victory@300"], 11, 15)):
                r = game(dll, args, data(tag))
                got = r.watch(t1 + 0.2, cpu_from=t0, cpu_to=t1)
                r.finish(timeout=0.1)
                add(f"{tag} {what} cores", got.get("cores", float("nan")))
            # A battle frame, unpaced.
            r = game(dll, ["--bench", "--frames", "900", "--showcase", "battle@240"], data(tag))
            text = r.finish()
            add(f"{tag} battle frame ms", first_number(r"whole frame: [0-9]+ frames, mean [0-9.]+ ms, p50 ([0-9.]+) ms", text))
            if tag == "new":
                add("new battle frame, old path ms", first_number(r"old path\): [0-9]+ frames, mean [0-9.]+ ms, p50 ([0-9.]+) ms", text))
                add("new battle kept / old path", first_number(r"kept scenery / old path [^:]*: ([0-9.]+)x", text))
        # The engine's crowd, both sizes in one run.
        if not o.memory_only:
            add_crowd(benches, add)
        # The bare raylib program: its first frame, and the menu's draw list at the same rate.
        r = Run(bare, ["--seconds", "2"], "Snowguard.BareRaylib.dll")
        text = r.finish()
        add("bare first frame ms", first_number(r"first frame drawn ([0-9]+) ms", text))
        add("bare first frame MB", first_number(r"ms after the process started, ([0-9]+) MB", text))
        screens, quads = census["menu"]
        r = Run(bare, ["--quads", str(quads), "--screens", str(screens), "--fps", "60", "--seconds", "9"], "Snowguard.BareRaylib.dll")
        got = r.watch(8.2, cpu_from=4, cpu_to=8)
        r.finish()
        add("bare menu cores", got.get("cores", float("nan")))
        add("bare peak MB", got.get("peak_rss", float("nan")))
        if o.memory_only:
            continue
        # The battle's draw list at the calm rate: what drawing an unchanged paused picture again would cost.
        screens, quads = census["battle"]
        r = Run(bare, ["--quads", str(quads), "--screens", str(screens), "--fps", "10", "--seconds", "9"], "Snowguard.BareRaylib.dll")
        got = r.watch(8.2, cpu_from=4, cpu_to=8)
        r.finish()
        add("bare calm cores", got.get("cores", float("nan")))

    if not o.quick:
        for tag, dll in (("today", today), ("new", new)):
            # A whole normal level played by the built-in player: the memory when its replay is saved (the
            # level is over), or the last seen.
            r = game(dll, ["--autoplay", "--bench", "--frames", "9000"], data(tag))
            got = r.watch(900, line="replay saved")
            r.finish()
            add(f"{tag} after a level MB", got.get("line_rss", got.get("last_rss", float("nan"))))
            peaks = [got[k] for k in ("peak_rss", "line_peak") if k in got]
            add(f"{tag} level peak MB", max(peaks) if peaks else float("nan"))

    med = {k: statistics.median(v) for k, v in fig.items()}
    print()
    load = open("/proc/loadavg").read().split()[:3]
    print(f"{'figure':40} {'median':>10}   (rounds: {rounds}, baseline {sha}, today {today_sha}, load average at the end {' '.join(load)})")
    for k in sorted(med):
        print(f"{k:40} {med[k]:10.3f}   {', '.join(f'{v:.3f}' for v in fig[k])}")

    def ratio(a, b):
        return med.get(a, float("nan")) / med.get(b, float("nan")) if med.get(b) else float("nan")

    def rounds_range(a, b):
        """The ratio round by round (each round's figure against the same round's baseline), lowest to highest."""
        each = sorted(x / y for x, y in zip(fig.get(a, []), fig.get(b, [])) if y)
        return f"{each[0]:.2f}-{each[-1]:.2f}" if each else "n/a"

    # The most resident memory of start-up, 30 s of the menu and a played level: the larger of the two runs.
    for tag in ("old", "today", "new"):
        med[f"{tag} peak MB"] = max(med.get(f"{tag} menu peak MB", float("nan")), med.get(f"{tag} level peak MB", float("nan")))

    print()
    rows = [
        ("Paused: CPU / the baseline's paused", ratio("new paused cores", "old paused cores"), "<= 0.25"),
        ("Letter: CPU / the baseline's paused", ratio("new letter cores", "old paused cores"), "<= 0.25"),
        ("Paused: CPU (cores)", med.get("new paused cores", float("nan")), "<= 0.05"),
        ("Letter: CPU (cores)", med.get("new letter cores", float("nan")), "<= 0.05"),
        ("Paused: CPU / bare drawing the battle at 10 fps", ratio("new paused cores", "bare calm cores"), "(reported)"),
        ("Letter: CPU / bare drawing the battle at 10 fps", ratio("new letter cores", "bare calm cores"), "(reported)"),
        ("Paused: CPU / today's paused", ratio("new paused cores", "today paused cores"), "(reported)"),
        ("Letter: CPU / today's letter", ratio("new letter cores", "today letter cores"), "(reported)"),
        ("Menu: CPU / bare loop, same screen, 60 fps", ratio("new menu cores", "bare menu cores"), "<= 1.2"),
        ("Menu: CPU / today's menu", ratio("new menu cores", "today menu cores"), "(reported)"),
        ("Battle fill (screens)", med.get("battle fill (screens)", float("nan")), "<= 1.15"),
        ("Menu fill (screens)", med.get("menu fill (screens)", float("nan")), "(reported)"),
        ("Battle frame / today's path, same run", med.get("new battle kept / old path", float("nan")), "<= 0.8"),
        ("Battle frame / today's build", ratio("new battle frame ms", "today battle frame ms"), "(reported)"),
        ("Per troll at 10,000 / at 100", med.get("new crowd 10000 / 100 per troll", float("nan")), "<= 1.15"),
        ("Per troll at 10,000 / at 100, today's", med.get("today crowd 10000 / 100 per troll", float("nan")), "(reported)"),
        ("Heap per steady crowd frame (bytes)", med.get("new crowd bytes per frame", float("nan")), "0"),
        ("Crowd step at 10,000 / today's", ratio("new crowd step 10000 us", "today crowd step 10000 us"), "(reported)"),
        ("Resident at first frame / bare", ratio("new first frame MB", "bare first frame MB"), "<= 1.6"),
        ("Resident after a level / bare", ratio("new after a level MB", "bare first frame MB"), "<= 2.0"),
        ("Peak resident (start-up, 30 s menu, a level) / bare's peak", ratio("new peak MB", "bare peak MB"), "<= 1.8"),
        ("Peak resident (start-up, 30 s menu) / bare's, per round", rounds_range("new menu peak MB", "bare peak MB"), "(reported)"),
        ("Peak resident / today's", ratio("new peak MB", "today peak MB"), "(reported)"),
        ("Resident at first frame / today's", ratio("new first frame MB", "today first frame MB"), "(reported)"),
        ("Resident after a level / today's", ratio("new after a level MB", "today after a level MB"), "(reported)"),
        ("First frame / bare", ratio("new first frame ms", "bare first frame ms"), "<= 1.5"),
        ("First frame / today's", ratio("new first frame ms", "today first frame ms"), "(reported)"),
    ]
    print(f"{'ratio':48} {'value':>8}  target")
    for name, value, target in rows:
        shown = value if isinstance(value, str) else f"{value:8.2f}"
        print(f"{name:48} {shown:>8}  {target}")
    if o.write_doc:
        ended = time.strftime("%H:%M", time.gmtime())
        table = doc_table(med, fig, ratio, rounds_range)
        run = (f"Run: `bench/ratios.py {' '.join(sys.argv[1:])}`, {started} to {ended} UTC, {rounds} round(s) per figure "
               f"(the table gives medians, ranges over the rounds in brackets; `ratios.py` prints each round), baseline "
               f"`{sha}`, today `{today_sha}`, load average at the end {' '.join(load)} (1, 5 and 15 minutes).")
        write_doc(os.path.join(ROOT, "docs", "architecture.md"), table + "\n\n" + run)
        print(f"\nwrote the table into docs/architecture.md")
    shutil.rmtree(scratch, ignore_errors=True)
    return 0


MARK_START = "<!-- ratios table: written by bench/ratios.py --write-doc; do not edit by hand -->"
MARK_END = "<!-- end of the ratios table -->"


def doc_table(med, fig, ratio, rounds_range):
    """The figures as a Markdown table: figure, reference, now, ratio, target (and whether it is met)."""
    def v(key, fmt="{:.2f}"):
        x = med.get(key, float("nan"))
        return "n/a" if x != x else fmt.format(x)

    def mb(key):
        return v(key, "{:.0f} MB")

    def x(value):
        return "n/a" if value != value else f"{value:.2f}x"

    def target(value, limit, text):
        return text if value != value or value <= limit else f"{text}: not met"

    rows = [
        ("Paused, processor (cores)", f"baseline {v('old paused cores')}, today {v('today paused cores')}", v("new paused cores", "{:.3f}"),
         f"{x(ratio('new paused cores', 'old paused cores'))}, {x(ratio('new paused cores', 'today paused cores'))}",
         target(med.get("new paused cores", float("nan")), 0.05, "at most 0.05 cores")),
        ("Result letter, processor (cores)", f"baseline paused {v('old paused cores')}, today {v('today letter cores')}", v("new letter cores", "{:.3f}"),
         f"{x(ratio('new letter cores', 'old paused cores'))}, {x(ratio('new letter cores', 'today letter cores'))}",
         target(med.get("new letter cores", float("nan")), 0.05, "at most 0.05 cores")),
        ("Paused and letter against a bare program drawing the battle at 10 fps", f"bare {v('bare calm cores')}",
         f"{v('new paused cores', '{:.3f}')}, {v('new letter cores', '{:.3f}')}",
         f"{x(ratio('new paused cores', 'bare calm cores'))}, {x(ratio('new letter cores', 'bare calm cores'))}", "(reported)"),
        ("Menu, processor, against a bare raylib loop drawing as many quads and screens at 60 fps", f"bare {v('bare menu cores')}", v("new menu cores"),
         x(ratio("new menu cores", "bare menu cores")), target(ratio("new menu cores", "bare menu cores"), 1.2, "at most 1.2x")),
        ("Menu, processor, against today's", v("today menu cores"), v("new menu cores"), x(ratio("new menu cores", "today menu cores")), "(reported)"),
        ("Battle fill (window bench, last frame)", "", v("battle fill (screens)", "{:.2f} screens"), "",
         target(med.get("battle fill (screens)", float("nan")), 1.15, "at most 1.15")),
        ("Battle frame in the window, kept scenery against today's path in the same run", v("new battle frame, old path ms", "{:.2f} ms"),
         v("new battle frame ms", "{:.2f} ms"), x(med.get("new battle kept / old path", float("nan"))),
         target(med.get("new battle kept / old path", float("nan")), 0.8, "at most 0.8x")),
        ("Per troll at 10,000 against per troll at 100", f"today {x(med.get('today crowd 10000 / 100 per troll', float('nan')))}",
         x(med.get("new crowd 10000 / 100 per troll", float("nan"))), "",
         target(med.get("new crowd 10000 / 100 per troll", float("nan")), 1.15, "within 1.15x")),
        ("Heap per steady crowd frame, 10,000 trolls", "0 B", v("new crowd bytes per frame", "{:.0f} B"), "", "0"),
        ("Resident memory at the first frame, against the bare program's", f"bare {mb('bare first frame MB')} (today {mb('today first frame MB')})",
         mb("new first frame MB"), f"{x(ratio('new first frame MB', 'bare first frame MB'))} ({x(ratio('new first frame MB', 'today first frame MB'))} of today's)",
         target(ratio("new first frame MB", "bare first frame MB"), 1.6, "at most 1.6x")),
        ("Resident memory after a normal level (built-in player), against the bare program's first frame",
         f"bare {mb('bare first frame MB')} (today {mb('today after a level MB')})", mb("new after a level MB"),
         f"{x(ratio('new after a level MB', 'bare first frame MB'))} ({x(ratio('new after a level MB', 'today after a level MB'))} of today's)",
         target(ratio("new after a level MB", "bare first frame MB"), 2.0, "at most 2x")),
        ("Peak resident memory (start-up, 30 s of the menu, a played level), against the bare program's peak",
         f"bare {mb('bare peak MB')} (today {mb('today peak MB')})", f"{mb('new menu peak MB')} (menu run), {mb('new level peak MB')} (level run)",
         f"{x(ratio('new peak MB', 'bare peak MB'))} (menu run by round {rounds_range('new menu peak MB', 'bare peak MB')}; {x(ratio('new peak MB', 'today peak MB'))} of today's)",
         target(ratio("new peak MB", "bare peak MB"), 1.8, "at most 1.8x")),
        ("First frame, against the bare program's", f"bare {v('bare first frame ms', '{:.0f} ms')} (today {v('today first frame ms', '{:.0f} ms')})",
         v("new first frame ms", "{:.0f} ms"), f"{x(ratio('new first frame ms', 'bare first frame ms'))} ({x(ratio('new first frame ms', 'today first frame ms'))} of today's)",
         target(ratio("new first frame ms", "bare first frame ms"), 1.5, "at most 1.5x")),
    ]
    lines = ["| Figure | Reference | Now | Ratio | Target |", "| --- | --- | --- | --- | --- |"]
    lines += [f"| {' | '.join(r)} |" for r in rows]
    return "\n".join(lines)


def write_doc(path, block, mark_start=None, mark_end=None):
    mark_start, mark_end = mark_start or MARK_START, mark_end or MARK_END
    text = open(path, encoding="utf-8").read()
    start, end = text.index(mark_start) + len(mark_start), text.index(mark_end)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text[:start] + "\n" + block + "\n" + text[end:])


if __name__ == "__main__":
    sys.exit(main())
