#!/usr/bin/env python3
"""press.py ONSETS N (run by latency.sh): presses a piano key N times into the X display through XTest, pairs each
press (CLOCK_MONOTONIC just before it is sent) with the first onset the app logged after
it, and prints the press-to-sound figures in ms."""
import ctypes, ctypes.util, random, sys, time, statistics
x11 = ctypes.CDLL(ctypes.util.find_library("X11")); xtst = ctypes.CDLL(ctypes.util.find_library("Xtst"))
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XStringToKeysym.argtypes = [ctypes.c_char_p]
xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
d = x11.XOpenDisplay(None)
def key(name, down):
    # The clock is read before the press is sent: the app may take it (and sound it) before XSync returns.
    code = x11.XKeysymToKeycode(d, x11.XStringToKeysym(name.encode()))
    t = time.monotonic_ns()
    xtst.XTestFakeKeyEvent(d, code, 1 if down else 0, 0)
    x11.XSync(d, 0)
    return t
onsets_file, n = sys.argv[1], int(sys.argv[2])
xtst.XTestFakeMotionEvent(d, -1, 400, 300, 0); x11.XSync(d, 0)
key("F3", True); key("F3", False)          # the Instruments window
time.sleep(1.5)
presses = []
for i in range(n):
    presses.append(key("z", True))
    time.sleep(0.15)
    key("z", False)
    time.sleep(0.35 + random.random() * 0.1)
time.sleep(0.5)
onsets = [int(l) for l in open(onsets_file) if l.strip()]
lat = []
for p in presses:
    after = [o for o in onsets if o >= p]
    if after and after[0] - p < 200e6: lat.append((after[0] - p) / 1e6)
lat.sort()
print(f"presses {n}, heard {len(lat)}; press-to-sound ms: median {statistics.median(lat):.2f}, "
      f"min {lat[0]:.2f}, p90 {lat[int(len(lat)*0.9)-1]:.2f}, max {lat[-1]:.2f}")
