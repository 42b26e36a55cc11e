#!/usr/bin/env python3
"""Key latency of the windowed game: real key events sent through the X server's XTEST extension at random moments
to the game under Xvfb, each matched to the first frame that moved the plane. Half the presses are released at once
(press and release reach the game inside one frame), half are held 100 ms; a press with no move before the next one
is lost.

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/key-latency.py [PRESSES]

For each press it takes the moment the key event was handed to the X server, and from the game (--input-probe)
the start of the frame that moved the plane (after its wait, when it read the devices and ran the update that moved
the plane) and the moment that frame was shown (its buffer swap returned). It prints both delays; the plane moves one
frame after the frame that reads the key (the motion of a frame is computed before its lane change), so the delay to
the moved frame is the wait for a frame to read the key plus one frame.

Needs libXtst (Debian libxtst6, which xdotool also brings) and a Release build of src/Skylane.Desktop."""
import ctypes, ctypes.util, os, random, statistics, subprocess, sys, tempfile, threading, time

presses = int(sys.argv[1]) if len(sys.argv) > 1 else 40
root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
data = tempfile.mkdtemp(prefix="skylane-latency-")

x11 = ctypes.CDLL(ctypes.util.find_library("X11") or "libX11.so.6")
xtst = ctypes.CDLL(ctypes.util.find_library("Xtst") or "libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XStringToKeysym.argtypes = [ctypes.c_char_p]
x11.XKeysymToKeycode.restype = ctypes.c_ubyte
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
display = x11.XOpenDisplay(None)
if not display:
    sys.exit("no X display (run under xvfb-run)")
keycodes = {name: x11.XKeysymToKeycode(display, x11.XStringToKeysym(name.encode())) for name in ("Left", "Right")}


def key(name, down):
    xtst.XTestFakeKeyEvent(display, keycodes[name], 1 if down else 0, 0)


env = dict(os.environ)
# The game serves its own board on a port of its own, so another copy of the game on this machine changes nothing.
env.setdefault("SKYLANE_LEADERBOARD_URL", f"http://127.0.0.1:{20000 + os.getpid() % 20000}/lb/")
game = subprocess.Popen(
    ["dotnet", os.path.join(root, "src/Skylane.Desktop/bin/Release/net10.0/Skylane.dll"), "--data-dir", data, "--input-probe"],
    env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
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
    game.kill()
    sys.exit("the game never started its run")
# Keys go to the window under the pointer.
xtst.XTestFakeMotionEvent(display, -1, 270, 480, 0)
x11.XSync(display, 0)
time.sleep(0.5)
dice = random.Random(11)
sends = []
for i in range(presses):
    name = "Left" if i % 2 == 0 else "Right"
    short = i % 4 < 2
    time.sleep(0.45 + dice.random() * 0.4)
    t = time.monotonic_ns()
    key(name, True)
    if short:
        key(name, False)
    x11.XFlush(display)
    sends.append((t, -1 if name == "Left" else 1, short))
    if not short:
        time.sleep(0.1)
        key(name, False)
        x11.XFlush(display)
time.sleep(0.6)
game.terminate()
try:
    game.wait(10)
except subprocess.TimeoutExpired:
    game.kill()
    game.wait()
    print("the game did not end within 10 s of SIGTERM")
x11.XCloseDisplay(display)


def summary(values):
    q = sorted(values)
    return f"min {q[0]:.1f} / median {statistics.median(q):.1f} / max {q[-1]:.1f} ms"


shown, begun, lost = [], [], 0
for n, (t, direction, short) in enumerate(sends):
    until = sends[n + 1][0] if n + 1 < len(sends) else float("inf")
    hit = next((m for m in moves if t < m[0] < until and (m[1] - m[2]) * direction > 0), None)
    if hit is None:
        lost += 1
    else:
        shown.append((hit[0] - t) / 1e6)
        begun.append((hit[3] - t) / 1e6)
if shown:
    print(f"{len(sends)} presses ({sum(1 for s in sends if s[2])} released at once), {lost} lost")
    print(f"key to the start of the frame that moved the plane: {summary(begun)}")
    print(f"key to that frame shown:                            {summary(shown)}")
else:
    print(f"{len(sends)} presses, all lost")
