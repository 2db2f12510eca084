#!/usr/bin/python3
"""Sends clicks shorter than a frame (press and release together, through the XTest extension) to the
UI gallery's PLAY button under Xvfb and saves a screenshot at the end: its "CLICKS: N" label should
read the number sent. Needs Xvfb and libXtst; builds the program in Release first.
    python3 tools/instant-clicks.py [CLICKS]
"""
import ctypes
import os
import subprocess
import sys
import tempfile
import time

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.join(HERE, "..")
CLICKS = int(sys.argv[1]) if len(sys.argv) > 1 else 40
PLAY = (170, 150)  # the PLAY button of the UiGallery scene at 1280x720
DISPLAY = ":91"

subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "Knockabout"), "-v", "q"], check=True)
shot = os.path.join(tempfile.mkdtemp(), "clicks.png")
xvfb = subprocess.Popen(["Xvfb", DISPLAY, "-screen", "0", "1280x720x24"], stderr=subprocess.DEVNULL)
try:
    time.sleep(1)
    game = subprocess.Popen(["dotnet", os.path.join(ROOT, "src", "Knockabout", "bin", "Release", "net10.0", "Knockabout.dll"),
                             "--scene", "UiGallery", "--smoke", str(6 + CLICKS * 0.15), "--screenshot", shot,
                             "--data", os.path.join(os.path.dirname(shot), "data")],
                            env={**os.environ, "DISPLAY": DISPLAY}, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(4)
    x11, xtest = ctypes.CDLL("libX11.so.6"), ctypes.CDLL("libXtst.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XFlush.argtypes = [ctypes.c_void_p]
    xtest.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
    xtest.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
    d = x11.XOpenDisplay(DISPLAY.encode())
    xtest.XTestFakeMotionEvent(d, -1, PLAY[0], PLAY[1], 0)
    x11.XFlush(d)
    time.sleep(0.3)
    for _ in range(CLICKS):
        xtest.XTestFakeButtonEvent(d, 1, 1, 0)
        xtest.XTestFakeButtonEvent(d, 1, 0, 0)
        x11.XFlush(d)
        time.sleep(0.15)
    game.wait(timeout=120)
finally:
    xvfb.terminate()
print(f"sent {CLICKS} instant clicks; the label in {shot} should read CLICKS: {CLICKS}")
