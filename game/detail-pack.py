#!/usr/bin/env python3
"""Writes the island detail pack of the 1.0.2 update: grain textures (sand, grass, rock, surf) as PNG files.

Usage: detail-pack.py OUT_DIR [COUNT] [SIZE]

Each texture is SIZE x SIZE RGBA noise around one ground colour, so it hardly compresses: COUNT files of
SIZE^2 * 4 bytes make the update big enough to watch its progress. A fixed seed makes every run identical.
"""
import random
import struct
import sys
import zlib
from pathlib import Path

GROUNDS = [
    ("sand", (0xE8, 0xD2, 0x9A)),
    ("grass", (0x6D, 0xB0, 0x4A)),
    ("rock", (0x9A, 0x9E, 0xA6)),
    ("surf", (0x4F, 0xA8, 0xD8)),
]


def png(width, height, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + row for row in rows)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 1)) + chunk(b"IEND", b"")


def texture(rng, size, base):
    pixels = size * size
    image = bytearray(pixels * 4)
    for c in range(3):
        # Each channel wanders 16 steps either side of the ground colour.
        table = bytes(max(0, min(255, base[c] + (v >> 3) - 16)) for v in range(256))
        image[c::4] = rng.randbytes(pixels).translate(table)
    image[3::4] = b"\xff" * pixels
    stride = size * 4
    return png(size, size, [bytes(image[y * stride:(y + 1) * stride]) for y in range(size)])


def main():
    out = Path(sys.argv[1])
    count = int(sys.argv[2]) if len(sys.argv) > 2 else 32
    size = int(sys.argv[3]) if len(sys.argv) > 3 else 256
    out.mkdir(parents=True, exist_ok=True)
    rng = random.Random(1002)
    for i in range(count):
        name, base = GROUNDS[i % len(GROUNDS)]
        (out / f"{name}_{i // len(GROUNDS):02d}.png").write_bytes(texture(rng, size, base))


if __name__ == "__main__":
    main()
