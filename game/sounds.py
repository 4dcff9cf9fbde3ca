#!/usr/bin/env python3
"""Synthesises the sample game's sounds as 16-bit mono WAV files, for ffmpeg to encode as OGG Vorbis:
  music    an eight-bar loop (a soft pad under a plucked melody), 22.05 kHz
  click    a short wooden tick
  build    two hammer knocks and a rising chime
  upgrade  a bright rising arpeggio
Pure Python and deterministic (a fixed seed for the noise), so every build writes the same bytes."""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050


def write(path, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    scale = 0.85 / peak if peak > 0.85 else 1.0
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s * scale)) * 32767)) for s in samples))


def note(freq, length, start=0.0, total=None, volume=0.5, decay=6.0, shape="pluck", out=None):
    """Mixes one note into `out` (a list of floats) from `start` seconds."""
    n = int(length * RATE)
    first = int(start * RATE)
    if out is None:
        out = [0.0] * (first + n)
    if total is not None and len(out) < int(total * RATE):
        out.extend([0.0] * (int(total * RATE) - len(out)))
    for i in range(n):
        t = i / RATE
        if shape == "pluck":
            env = math.exp(-decay * t) * min(1.0, t * 400)
            v = math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t)
        else:  # pad: slow attack and release
            env = min(1.0, t / 0.4, (length - t) / 0.4)
            v = math.sin(2 * math.pi * freq * t) + 0.5 * math.sin(2 * math.pi * freq * 1.003 * t)
        j = first + i
        if j < len(out):
            out[j] += volume * env * v
    return out


def hz(semitones_from_a4):
    return 440.0 * 2 ** (semitones_from_a4 / 12)


def music():
    beat = 0.5
    bars = 8
    total = bars * 4 * beat
    out = [0.0] * int(total * RATE)
    chords = [(-9, -5, -2), (-7, -3, 0), (-4, 0, 3), (-5, -2, 2)]  # C, D minor, F, E minor-ish around A3
    melody = [3, 7, 10, 7, 5, 8, 12, 8, 8, 12, 15, 12, 7, 10, 14, 10]
    for bar in range(bars):
        chord = chords[bar % len(chords)]
        for tone in chord:
            note(hz(tone - 12), 4 * beat, start=bar * 4 * beat, volume=0.12, shape="pad", out=out)
        for k in range(4):
            step = melody[(bar * 4 + k) % len(melody)]
            note(hz(step), beat * 1.5, start=(bar * 4 + k) * beat, volume=0.22, decay=4.0, out=out)
    return out


def click():
    rng = random.Random(7)
    n = int(0.06 * RATE)
    return [(0.6 * math.sin(2 * math.pi * 1800 * i / RATE) + 0.4 * rng.uniform(-1, 1)) * math.exp(-90 * i / RATE) for i in range(n)]


def build():
    rng = random.Random(11)
    out = [0.0] * int(0.7 * RATE)
    for knock in (0.0, 0.16):
        first = int(knock * RATE)
        for i in range(int(0.1 * RATE)):
            t = i / RATE
            out[first + i] += (0.7 * math.sin(2 * math.pi * 160 * t) + 0.5 * rng.uniform(-1, 1)) * math.exp(-40 * t)
    for k, tone in enumerate((3, 7, 10)):
        note(hz(tone), 0.35, start=0.32 + k * 0.06, volume=0.3, decay=8.0, out=out)
    return out


def upgrade():
    out = [0.0] * int(0.9 * RATE)
    for k, tone in enumerate((3, 7, 10, 15, 19)):
        note(hz(tone), 0.45, start=k * 0.08, volume=0.3, decay=6.0, out=out)
    return out


def main():
    folder = sys.argv[1]
    os.makedirs(folder, exist_ok=True)
    for name, make in (("music", music), ("click", click), ("build", build), ("upgrade", upgrade)):
        write(os.path.join(folder, name + ".wav"), make())


if __name__ == "__main__":
    main()
