"""Writes timeup.wav: a falling two-tone buzz (E5 then A4), 16-bit mono 44.1 kHz, peak -6 dBFS.
Made for Quibbix, CC0 1.0.  Run: python3 assets/sounds/src/timeup.py"""
import math, os, struct, wave

RATE, PEAK_DB = 44100, -6.0
TONES = [(659.3, 0.0, 0.18), (440.0, 0.2, 0.42)]  # (Hz, start s, length s)
TOTAL = 0.66

def tone(f, n):
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.008) * math.exp(-t * 4.0) * min(1.0, (n - i) / (0.04 * RATE))
        # Odd harmonics give it the hollow edge of a buzzer without being harsh.
        out.append(env * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(6 * math.pi * f * t) + 0.12 * math.sin(10 * math.pi * f * t)))
    return out

buf = [0.0] * int(TOTAL * RATE)
for f, start, length in TONES:
    s = int(start * RATE)
    for i, v in enumerate(tone(f, int(length * RATE))):
        buf[s + i] += v
gain = 10 ** (PEAK_DB / 20) / max(abs(v) for v in buf)
path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "timeup.wav")
with wave.open(path, "wb") as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
    w.writeframes(b"".join(struct.pack("<h", round(v * gain * 32767)) for v in buf))
