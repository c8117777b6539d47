#!/usr/bin/env python3
"""Frame times of every level, the main menu and the coaster screen, each followed by the bare raylib
scene (bench/Skelvorn.BareScene) in the same loop, as one Markdown table.

    python3 bench/frame-table.py [--frames N] [--bare-frames N] [--scenes Level1,Level2,...] [--config Release]
                                 [--baseline DIR]

Builds nothing: run `dotnet build -c Release bench/Skelvorn.BareScene` first (it builds the game too).
Starts its own Xvfb server (1280x720x24, so llvmpipe draws), plays the levels with the careful
autopilot and the game's --frame-report, and gives each figure beside the bare scene measured right
after it: the ratio is what compares machines and loads, the milliseconds are not. The machine's load
average is printed with each row, since other work on the machine moves every figure.

With --baseline DIR (a folder holding another build's Skelvorn.dll, e.g. a copy of an older
bin/Release/net10.0), each scene is played by that build too, right before this one and each beside
its own run of the bare scene, so a change is compared under the same load.
"""
import argparse
import os
import re
import subprocess
import sys
import tempfile
import time

REPORT = re.compile(
    r"work median (?P<med>[\d.]+) ms, p99 (?P<p99>[\d.]+) ms, worst (?P<worst>[\d.]+) ms.*?"
    r"update median (?P<upd>[\d.]+) ms.*?physics median (?P<phy>[\d.]+) ms.*?"
    r"render median (?P<ren>[\d.]+) ms.*?present median (?P<pre>[\d.]+) ms.*?"
    r"; (?P<draws>\d+) draws(?: and (?P<verts>\d+) vertices)? a frame")

SCENES = ["Menu", "CoasterSelection"] + ["Level%d" % i for i in range(1, 16)]


def run(cmd, env):
    out = subprocess.run(cmd, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True).stdout
    for line in out.splitlines():
        if line.startswith("frame report:"):
            m = REPORT.search(line)
            if m:
                return {k: (float(v) if v is not None else None) for k, v in m.groupdict().items()}
    return None


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--frames", type=int, default=1800, help="game frames a scene runs (default 1800, 30 s)")
    ap.add_argument("--bare-frames", type=int, default=600)
    ap.add_argument("--scenes", default=",".join(SCENES))
    ap.add_argument("--config", default="Release")
    ap.add_argument("--baseline", help="folder of another build's Skelvorn.dll to play before this one, scene by scene")
    args = ap.parse_args()
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    game = os.path.join(root, "src", "Skelvorn.Desktop", "bin", args.config, "net10.0", "Skelvorn.dll")
    bare = os.path.join(root, "bench", "Skelvorn.BareScene", "bin", args.config, "net10.0", "Skelvorn.BareScene.dll")
    for path in (game, bare):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: build it first (dotnet build -c {args.config} bench/Skelvorn.BareScene).")

    display = ":%d" % (70 + os.getpid() % 19)
    xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.0)
    env = dict(os.environ, DISPLAY=display)
    builds = [("", game)]
    if args.baseline:
        builds.insert(0, ("before", os.path.join(args.baseline, "Skelvorn.dll")))
        builds[1] = ("after", game)
    print("| scene | build | load | work median | p99 | worst | update | physics | render | present | draws | vertices | bare median | ratio |")
    print("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|")
    try:
        with tempfile.TemporaryDirectory() as work:
            for scene in args.scenes.split(","):
                for label, dll in builds:
                    config = os.path.join(work, scene + label)
                    g = run(["dotnet", dll, "--scene", scene, "--mute", "--autopilot", "careful", "--frame-report",
                             "--frames", str(args.frames), "--config-dir", config], env)
                    b = run(["dotnet", bare, "--frames", str(args.bare_frames)], env)
                    load = os.getloadavg()[0]
                    if g is None or b is None:
                        print(f"| {scene} | {label} | {load:.1f} | no report | | | | | | | | | | |")
                        continue
                    verts = "%d" % g["verts"] if g["verts"] is not None else "-"
                    print(f"| {scene} | {label} | {load:.1f} | {g['med']:.2f} | {g['p99']:.2f} | {g['worst']:.2f} | {g['upd']:.2f} | "
                          f"{g['phy']:.2f} | {g['ren']:.2f} | {g['pre']:.2f} | {g['draws']:.0f} | {verts} | "
                          f"{b['med']:.2f} | {g['med'] / b['med']:.2f}x |", flush=True)
    finally:
        xvfb.terminate()
        xvfb.wait()


if __name__ == "__main__":
    main()
