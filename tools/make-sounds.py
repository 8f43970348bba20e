#!/usr/bin/env python3
"""Writes the game's sound effects to content/sounds/ as 16-bit mono 22050 Hz WAV files.

Every sound is synthesised here from sine partials and simple envelopes, so the files are ours
and can be remade: python3 tools/make-sounds.py
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds"))


def tone(freq, seconds, attack=0.005, decay=8.0, partials=((1, 1.0),), glide=None, vibrato=0.0):
    """A note: sine partials under a quick attack and an exponential decay.

    glide=(f0, f1) sweeps the pitch from f0 to f1 over the note instead of holding freq.
    """
    n = int(seconds * RATE)
    out = []
    phase = [0.0] * len(partials)
    for i in range(n):
        t = i / RATE
        f = freq if glide is None else glide[0] + (glide[1] - glide[0]) * min(1.0, t / seconds)
        if vibrato:
            f *= 1 + vibrato * math.sin(2 * math.pi * 6 * t)
        env = min(1.0, t / attack) * math.exp(-decay * t)
        # A short fade at the very end so no note stops with a click.
        tail = min(1.0, (n - i) / (0.01 * RATE))
        s = 0.0
        for k, (mult, amp) in enumerate(partials):
            phase[k] += 2 * math.pi * f * mult / RATE
            s += amp * math.sin(phase[k])
        out.append(s * env * tail)
    return out


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(*tracks):
    """Sums tracks given as (start seconds, samples)."""
    length = max(int(start * RATE) + len(s) for start, s in tracks)
    out = [0.0] * length
    for start, s in tracks:
        o = int(start * RATE)
        for i, v in enumerate(s):
            out[o + i] += v
    return out


def write(name, samples, peak=0.7):
    top = max(abs(v) for v in samples) or 1.0
    frames = b"".join(struct.pack("<h", int(round(v / top * peak * 32767))) for v in samples)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{path}: {os.path.getsize(path)} bytes, {len(samples) / RATE:.2f} s")


BELL = ((1, 1.0), (2, 0.35), (3, 0.12), (4.2, 0.05))


def main():
    os.makedirs(OUT, exist_ok=True)
    # A fare paid in: two soft bell notes a major third apart.
    write("fare", mix((0.0, tone(880.0, 0.45, decay=7.0, partials=BELL)),
                      (0.11, tone(1108.7, 0.6, decay=6.0, partials=BELL))), peak=0.5)
    # A control touched: a short, dry tick.
    write("click", tone(2000.0, 0.04, attack=0.001, decay=120.0, partials=((1, 1.0), (1.5, 0.4))), peak=0.45)
    # Something needs attention: two alternating tones, twice.
    high = tone(988.0, 0.16, attack=0.004, decay=4.0, partials=((1, 1.0), (3, 0.2)))
    low = tone(740.0, 0.16, attack=0.004, decay=4.0, partials=((1, 1.0), (3, 0.2)))
    write("warning", mix((0.0, high), (0.18, low), (0.36, high), (0.54, low)), peak=0.5)
    # A train sent off: a whistle-like rising tone with a little vibrato.
    write("dispatch", mix((0.0, tone(0, 0.5, attack=0.03, decay=3.0, partials=((1, 1.0), (2, 0.15)),
                                     glide=(620.0, 940.0), vibrato=0.004))), peak=0.45)
    # A line cleared: a bright rising arpeggio that rings on.
    notes = (1046.5, 1318.5, 1568.0, 2093.0)
    write("clear", mix(*[(0.09 * k, tone(f, 1.1 - 0.1 * k, decay=3.5, partials=BELL)) for k, f in enumerate(notes)]), peak=0.5)
    # Customers pushed aboard: a soft shove of air under a low thump.
    write("push", mix((0.0, whoosh(0.45)), (0.0, tone(0, 0.18, attack=0.002, decay=22.0, glide=(170.0, 90.0)))), peak=0.5)


def whoosh(seconds, seed=5):
    """Noise through a one-pole low-pass whose cut-off falls: air pushed past."""
    rng = random.Random(seed)
    n = int(seconds * RATE)
    out, low = [], 0.0
    for i in range(n):
        t = i / RATE
        k = 0.02 + 0.25 * math.exp(-t * 9)
        low += k * (rng.uniform(-1, 1) - low)
        env = min(1.0, t / 0.015) * math.exp(-t * 7)
        out.append(low * env)
    return out


if __name__ == "__main__":
    main()
