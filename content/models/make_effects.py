#!/usr/bin/env python3
"""Writes the pictures of the sample's effects: content/bundles/ui_effects/ring.png, a soft white ring the
light rings grow and fade (128 x 128, its alpha in a band near the edge).

Run it again after changing the ring: python3 content/models/make_effects.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "ui_effects")


def write_png(path, w, h, pixel):
    rows = b""
    for y in range(h):
        rows += b"\0" + b"".join(bytes(pixel(x, y)) for x in range(w))
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def ring(x, y):
    r = math.hypot(x + 0.5 - 64, y + 0.5 - 64) / 64
    a = max(0.0, 1 - abs(r - 0.86) / 0.12)
    return (255, 255, 255, int(255 * a * a))


if __name__ == "__main__":
    write_png(os.path.join(OUT, "ring.png"), 128, 128, ring)
