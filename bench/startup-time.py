#!/usr/bin/env python3
"""Start-up time of the real game: how long from the process start to the first drawn frame, and to
the main menu, with the network cut off.

    python3 bench/startup-time.py [--runs N] [--config Release|Debug] [--dll PATH]

Builds nothing: run `dotnet build -c Release src/Skelvorn.Desktop` first. Starts its own Xvfb server
and runs the game in a network namespace without interfaces (`unshare -n`, needs root or user
namespaces; without it the run is made with the network as it is, and says so). Times come from the
game's own log lines as they arrive on its standard output: the first frame's screenshot line (taken
right after frame 1 is drawn) and the main menu's sign-in check, which it logs 0.5 s after it opens.
"""
import argparse
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

MENU_LINE = "CheckSignInn"
MENU_LINE_DELAY = 0.5  # the menu logs its sign-in check half a second after it starts


def run_once(dll, display, isolate, workdir):
    shot = os.path.join(workdir, "first.png")
    cmd = ["dotnet", dll, "--mute", "--frames", "200", "--config-dir", os.path.join(workdir, "config"),
           "--screenshot-at", "1:" + shot]
    if isolate:
        cmd = ["unshare", "-n"] + cmd
    env = dict(os.environ, DISPLAY=display)
    start = time.monotonic()
    proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, env=env, text=True, bufsize=1)
    first = menu = None
    for line in proc.stdout:
        now = time.monotonic() - start
        if first is None and "Screenshot of frame 1 " in line:
            first = now
        if menu is None and MENU_LINE in line:
            menu = now - MENU_LINE_DELAY
    proc.wait()
    shutil.rmtree(os.path.join(workdir, "config"), ignore_errors=True)
    return first, menu, proc.returncode


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--config", default="Release")
    ap.add_argument("--dll", help="the game's Skelvorn.dll to time, e.g. a published ReadyToRun build (default: the built one)")
    args = ap.parse_args()
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    dll = args.dll or os.path.join(root, "src", "Skelvorn.Desktop", "bin", args.config, "net10.0", "Skelvorn.dll")
    if not os.path.exists(dll):
        sys.exit(f"{dll} is missing: build it first (dotnet build -c {args.config} src/Skelvorn.Desktop).")

    isolate = subprocess.run(["unshare", "-n", "true"], stderr=subprocess.DEVNULL).returncode == 0
    display = ":%d" % (90 + os.getpid() % 9)
    xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.0)
    try:
        with tempfile.TemporaryDirectory() as work:
            results = [run_once(dll, display, isolate, work) for _ in range(args.runs)]
    finally:
        xvfb.terminate()
        xvfb.wait()

    print("network:", "cut off (unshare -n)" if isolate else "NOT cut off (unshare -n unavailable)")
    for i, (first, menu, code) in enumerate(results, 1):
        f = "%.2f s" % first if first is not None else "never"
        m = "%.2f s" % menu if menu is not None else "never"
        print(f"run {i}: first frame {f}, menu {m}, exit {code}")
    firsts = [r[0] for r in results if r[0] is not None]
    menus = [r[1] for r in results if r[1] is not None]
    if firsts and menus:
        print("median: first frame %.2f s, menu %.2f s; worst: %.2f s, %.2f s"
              % (statistics.median(firsts), statistics.median(menus), max(firsts), max(menus)))


if __name__ == "__main__":
    main()
