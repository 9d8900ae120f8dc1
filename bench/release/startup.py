"""Launch -> first frame of the game as a player starts it: wall-clock time from spawning a command
to the game's "first frame shown" stamp (PAIRMINT_STARTUP_TRACE=1), a new data folder each run.

    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" python3 bench/release/startup.py --runs 7 \\
        NAME=COMMAND [NAME=COMMAND ...]

COMMAND is split on spaces; "{data}" in it is replaced by the run's data folder. Prints a Markdown table:
median (min-max) of the runs after one warm-up run.
"""
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import time

runs = 7
args = sys.argv[1:]
if args[:1] == ["--runs"]:
    runs = int(args[1])
    args = args[2:]

print("| build | launch -> first frame (ms) |")
print("|---|---:|")
for entry in args:
    name, command = entry.split("=", 1)
    times = []
    for i in range(runs + 1):
        data = tempfile.mkdtemp(prefix="pairmint-startup-")
        argv = [part.replace("{data}", data) for part in command.split(" ")]
        env = dict(os.environ, PAIRMINT_STARTUP_TRACE="1")
        start = time.monotonic()
        p = subprocess.Popen(argv, stderr=subprocess.PIPE, stdout=subprocess.DEVNULL, env=env, text=True)
        seen = None
        for line in p.stderr:
            if line.startswith("startup ") and line.rstrip().endswith("first frame shown"):
                seen = (time.monotonic() - start) * 1000
                break
        p.send_signal(signal.SIGTERM)
        try:
            p.wait(timeout=30)
        except subprocess.TimeoutExpired:
            p.kill()
            p.wait()
        shutil.rmtree(data, ignore_errors=True)
        if seen is None:
            sys.exit(f"{name}: no first frame (exit {p.returncode})")
        if i > 0:
            times.append(seen)
    print(f"| {name} | {statistics.median(times):.0f} ({min(times):.0f}-{max(times):.0f}) |", flush=True)
