#!/usr/bin/env python3
"""Draws the sample game's start-up clip frames (a small orrery: a sun and three planets on their orbits) as PPM
files, for ffmpeg to encode. Pure Python, no image library: the frames are small and few."""
import math
import os
import sys

W, H, FRAMES, RATE = 320, 180, 45, 30
SUN = (255, 196, 92)
PLANETS = [  # orbit radius, size, colour, turns over the clip
    (34, 5, (120, 200, 255), 1.0),
    (58, 7, (255, 120, 140), 0.6),
    (82, 4, (170, 255, 170), 0.35),
]


def frame(index):
    t = index / (FRAMES - 1)
    cx, cy = W / 2, H / 2
    fade = min(1.0, t * 4, (1 - t) * 6 + 0.2)
    bodies = [(cx, cy, 12 + 2 * math.sin(t * math.pi * 4), SUN)]
    for radius, size, colour, turns in PLANETS:
        a = turns * t * 2 * math.pi + radius
        bodies.append((cx + radius * math.cos(a), cy + radius * 0.55 * math.sin(a), size, colour))
    rows = bytearray()
    for y in range(H):
        for x in range(W):
            r, g, b = 8, 12, 28
            dx, dy = x - cx, (y - cy) / 0.55
            d = math.hypot(dx, dy)
            for radius, _, _, _ in PLANETS:
                if abs(d - radius) < 0.6:
                    r, g, b = 46, 60, 96
            for bx, by, size, colour in bodies:
                e = math.hypot(x - bx, y - by)
                if e < size:
                    r, g, b = colour
                elif e < size * 2.2 and colour is SUN:
                    k = 1 - (e - size) / (size * 1.2)
                    r, g, b = int(r + (colour[0] - r) * k * 0.5), int(g + (colour[1] - g) * k * 0.5), int(b + (colour[2] - b) * k * 0.5)
            rows += bytes((int(r * fade), int(g * fade), int(b * fade)))
    return b"P6\n%d %d\n255\n" % (W, H) + bytes(rows)


def main(out):
    os.makedirs(out, exist_ok=True)
    for i in range(FRAMES):
        with open(os.path.join(out, "frame%03d.ppm" % i), "wb") as f:
            f.write(frame(i))


if __name__ == "__main__":
    main(sys.argv[1])
