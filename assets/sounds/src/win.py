"""Writes win.wav: a rising major arpeggio (C5 E5 G5) into a held C6 chord, 16-bit mono 44.1 kHz,
peak -6 dBFS.  Made for Quibbix, CC0 1.0.  Run: python3 assets/sounds/src/win.py"""
import math, os, struct, wave

RATE, PEAK_DB = 44100, -6.0
# (Hz, start s, length s): three quick steps up, then the top note with its fifth and third held.
NOTES = [(523.3, 0.0, 0.16), (659.3, 0.13, 0.16), (784.0, 0.26, 0.16),
         (1046.5, 0.39, 0.9), (784.0, 0.39, 0.9), (1318.5, 0.39, 0.9)]
TOTAL = 1.35

def note(f, n):
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.005) * math.exp(-t * 3.0) * min(1.0, (n - i) / (0.08 * RATE))
        out.append(env * (math.sin(2 * math.pi * f * t) + 0.2 * math.sin(4 * math.pi * f * t)))
    return out

buf = [0.0] * int(TOTAL * RATE)
for f, start, length in NOTES:
    s = int(start * RATE)
    for i, v in enumerate(note(f, int(length * RATE))):
        buf[s + i] += v
gain = 10 ** (PEAK_DB / 20) / max(abs(v) for v in buf)
path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "win.wav")
with wave.open(path, "wb") as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
    w.writeframes(b"".join(struct.pack("<h", round(v * gain * 32767)) for v in buf))
