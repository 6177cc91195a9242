"""Writes warning.wav: two quick rising beeps (A5 then E6), 16-bit mono 44.1 kHz, peak -6 dBFS.
Made for Quibbix, CC0 1.0.  Run: python3 assets/sounds/src/warning.py"""
import math, os, struct, wave

RATE, PEAK_DB = 44100, -6.0
BEEPS = [(880.0, 0.0, 0.14), (1318.5, 0.19, 0.22)]  # (Hz, start s, length s)
TOTAL = 0.44

def beep(f, n):
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.006) * math.exp(-t * 9.0) * min(1.0, (n - i) / (0.03 * RATE))
        out.append(env * (math.sin(2 * math.pi * f * t) + 0.25 * math.sin(4 * math.pi * f * t)))
    return out

buf = [0.0] * int(TOTAL * RATE)
for f, start, length in BEEPS:
    s = int(start * RATE)
    for i, v in enumerate(beep(f, int(length * RATE))):
        buf[s + i] += v
gain = 10 ** (PEAK_DB / 20) / max(abs(v) for v in buf)
path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "warning.wav")
with wave.open(path, "wb") as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
    w.writeframes(b"".join(struct.pack("<h", round(v * gain * 32767)) for v in buf))
