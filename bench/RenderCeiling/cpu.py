"""The CPU a windowed run of the game costs: the whole process and each kind of thread, over a window of time.

usage: python3 cpu.py [--warm-up S] [--seconds S] [--label TEXT] -- GAME [GAME OPTIONS...]

Starts GAME under its own Xvfb (xvfb-run) unless a display is set, waits the warm-up (default 10 s), reads
/proc/PID/stat and /proc/PID/task/*/stat, waits the window (default 60 s), reads them again, then ends the game
with SIGTERM (which it takes as a quit, so a --frames run still prints its frame report). Prints cores used
(CPU seconds over wall seconds) for the process, the game's own thread, llvmpipe's rasteriser threads together
(and how many there are), and the rest; then the game's frame report line.
"""
import argparse
import os
import signal
import subprocess
import sys
import tempfile
import time

TICKS = os.sysconf("SC_CLK_TCK")


def stat_times(path):
    with open(path) as f:
        text = f.read()
    # the name is in parentheses and may hold spaces: the fields start after the last ')'
    name = text[text.index("(") + 1:text.rindex(")")]
    fields = text[text.rindex(")") + 2:].split()
    return name, int(fields[11]) + int(fields[12])


def switches(pid):
    """The main thread's voluntary and forced context switches so far: its wake-ups and preemptions."""
    out = [0, 0]
    try:
        with open(f"/proc/{pid}/task/{pid}/status") as f:
            for line in f:
                if line.startswith("voluntary_ctxt_switches:"):
                    out[0] = int(line.split()[1])
                elif line.startswith("nonvoluntary_ctxt_switches:"):
                    out[1] = int(line.split()[1])
    except (FileNotFoundError, ProcessLookupError):
        pass
    return out


def threads(pid):
    out = {}
    for tid in os.listdir(f"/proc/{pid}/task"):
        try:
            out[int(tid)] = stat_times(f"/proc/{pid}/task/{tid}/stat")
        except (FileNotFoundError, ProcessLookupError):
            pass
    return out


def kind(pid, tid, name):
    if tid == pid:
        return "game"
    if name.startswith("llvmpipe"):
        return "llvmpipe"
    return "other"


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--warm-up", type=float, default=10.0)
    p.add_argument("--seconds", type=float, default=60.0)
    p.add_argument("--label", default="")
    p.add_argument("command", nargs=argparse.REMAINDER)
    a = p.parse_args()
    cmd = a.command[1:] if a.command and a.command[0] == "--" else a.command
    if not cmd:
        raise SystemExit(__doc__)
    pidfile = tempfile.mktemp()
    wrapped = ["sh", "-c", 'echo $$ > "$0"; exec "$@"', pidfile] + cmd
    if not os.environ.get("DISPLAY"):
        wrapped = ["xvfb-run", "-a", "-s", "-screen 0 1024x1280x24"] + wrapped
    log = tempfile.TemporaryFile(mode="w+")
    proc = subprocess.Popen(wrapped, stdout=log, stderr=subprocess.STDOUT)
    while not os.path.exists(pidfile) or os.path.getsize(pidfile) == 0:
        time.sleep(0.05)
    with open(pidfile) as f:
        pid = int(f.read())
    os.unlink(pidfile)
    time.sleep(a.warm_up)
    t0 = time.monotonic()
    _, p0 = stat_times(f"/proc/{pid}/stat")
    before = threads(pid)
    s0 = switches(pid)
    time.sleep(a.seconds)
    _, p1 = stat_times(f"/proc/{pid}/stat")
    after = threads(pid)
    s1 = switches(pid)
    wall = time.monotonic() - t0
    os.kill(pid, signal.SIGTERM)
    proc.wait(timeout=60)

    sums = {"game": 0, "llvmpipe": 0, "other": 0}
    count = {"game": 0, "llvmpipe": 0, "other": 0}
    for tid, (name, ticks) in after.items():
        k = kind(pid, tid, name)
        sums[k] += ticks - before.get(tid, (name, 0))[1]
        count[k] += 1
    # threads that ended inside the window: their time is in the process's total, counted under "other"
    ended = (p1 - p0) - sum(sums.values())
    sums["other"] += max(0, ended)

    def cores(t):
        return t / TICKS / wall

    log.seek(0)
    report = [line.strip() for line in log if line.startswith("frames:")]
    rate = ""
    if report:
        import re
        m = re.search(r"(\d+) frames/s overall", report[0])
        if m:
            rate = f", {m.group(1)} frames/s"
    print(f"{a.label}process {cores(p1 - p0):.3f} cores over {wall:.0f} s{rate}: game thread {cores(sums['game']):.3f}, "
          f"llvmpipe {cores(sums['llvmpipe']):.3f} ({count['llvmpipe']} threads), other {cores(sums['other']):.3f} "
          f"({count['other']} threads); game thread switches a second: {(s1[0] - s0[0]) / wall:.0f} waits, "
          f"{(s1[1] - s0[1]) / wall:.0f} preempted")
    for line in report:
        print("  " + line)


main()
