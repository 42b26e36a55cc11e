#!/usr/bin/env python3
"""Key latency of the windowed game: real key events (XTEST, through xdotool) sent at random moments to the game
under Xvfb, each matched to the first shown frame in which the plane moved. Half the presses are released at once
(press and release inside one frame), half are held 100 ms; a press with no move before the next one is lost.

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/key-latency.py [PRESSES]

Needs xdotool (apt-get install xdotool) and a Release build of src/Skylane.Desktop."""
import os, random, statistics, subprocess, sys, tempfile, threading, time

presses = int(sys.argv[1]) if len(sys.argv) > 1 else 40
root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
data = tempfile.mkdtemp(prefix="skylane-latency-")
game = subprocess.Popen(
    ["dotnet", os.path.join(root, "src/Skylane.Desktop/bin/Release/net10.0/Skylane.dll"), "--data-dir", data],
    env={**os.environ, "SKYLANE_INPUT_PROBE": "1"}, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
moves, ready = [], threading.Event()

def read():
    for line in game.stdout:
        parts = line.split()
        if parts and parts[0] == "ready":
            ready.set()
        elif len(parts) == 5 and parts[0] == "moved":
            moves.append((int(parts[1]), float(parts[2]), float(parts[3]), int(parts[4])))

threading.Thread(target=read, daemon=True).start()
if not ready.wait(60):
    sys.exit("the game never started its run")
# Keys go to the window under the pointer.
subprocess.run(["xdotool", "mousemove", "270", "480"], check=True)
time.sleep(0.5)
dice = random.Random(11)
sends = []
for i in range(presses):
    key = "Left" if i % 2 == 0 else "Right"
    short = i % 4 < 2
    time.sleep(0.45 + dice.random() * 0.4)
    t = time.monotonic_ns()
    if short:
        subprocess.run(["xdotool", "keydown", key, "keyup", key], check=True)
    else:
        subprocess.run(["xdotool", "keydown", key], check=True)
    sends.append((t, -1 if key == "Left" else 1, short))
    if not short:
        time.sleep(0.1)
        subprocess.run(["xdotool", "keyup", key], check=True)
time.sleep(0.6)
game.terminate()
game.wait(10)

latencies, begun, lost = [], [], 0
for n, (t, direction, short) in enumerate(sends):
    until = sends[n + 1][0] if n + 1 < len(sends) else float("inf")
    hit = next((m for m in moves if t < m[0] < until and (m[1] - m[2]) * direction > 0), None)
    if hit is None:
        lost += 1
    else:
        latencies.append((hit[0] - t) / 1e6)
        begun.append((hit[3] - t) / 1e6)
if latencies:
    q = sorted(latencies)
    print(f"{len(sends)} presses ({sum(1 for s in sends if s[2])} released at once), {lost} lost; "
          f"key to moved frame shown min {q[0]:.1f} / median {statistics.median(q):.1f} / max {q[-1]:.1f} ms; "
          f"to the start of that frame median {statistics.median(begun):.1f} ms")
else:
    print(f"{len(sends)} presses, all lost")
