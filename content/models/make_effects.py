#!/usr/bin/env python3
"""Writes the content of the sample's effects:

  ui_effects/ring.png       a soft white ring the light rings grow and fade (128 x 128, its alpha in a band
                            near the edge)
  sceneeffects/shield.gltf  the shield over the chosen shape: a sphere of radius 1 (node "shield", material
                            "shieldglow", which the bundle's shieldglow.mat draws with)

Run it again after changing them: python3 content/models/make_effects.py
"""
import base64
import json
import math
import os
import struct
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "bundles", "ui_effects")
SCENE_EFFECTS = os.path.join(HERE, "..", "bundles", "sceneeffects")

sys.path.insert(0, HERE)
from make_scene3d import check_winding, sphere  # noqa: E402  the scene's own sphere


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


def write_shield(path):
    pos, nor, uv, idx = sphere(1.0, 24, 48)
    check_winding("shield", pos, nor, idx)
    blob = bytearray()
    views, accessors = [], []

    def add(data, target, count, kind, component, bounds=None):
        while len(blob) % 4:
            blob.append(0)
        views.append({"buffer": 0, "byteOffset": len(blob), "byteLength": len(data), "target": target})
        blob.extend(data)
        acc = {"bufferView": len(views) - 1, "componentType": component, "count": count, "type": kind}
        if bounds:
            acc["min"], acc["max"] = bounds
        accessors.append(acc)
        return len(accessors) - 1

    def floats(rows, kind, bounds=False):
        flat = [c for r in rows for c in r]
        b = ([min(r[i] for r in rows) for i in range(3)], [max(r[i] for r in rows) for i in range(3)]) if bounds else None
        return add(struct.pack(f"<{len(flat)}f", *flat), 34962, len(rows), kind, 5126, b)

    p = floats(pos, "VEC3", bounds=True)
    n = floats(nor, "VEC3")
    t = floats(uv, "VEC2")
    i = add(struct.pack(f"<{len(idx)}H", *idx), 34963, len(idx), "SCALAR", 5123)
    gltf = {
        "asset": {"version": "2.0", "generator": "content/models/make_effects.py"},
        "scene": 0,
        "scenes": [{"name": "shield", "nodes": [0]}],
        "nodes": [{"name": "shield", "mesh": 0}],
        "meshes": [{"name": "shield", "primitives": [{"attributes": {"POSITION": p, "NORMAL": n, "TEXCOORD_0": t},
                                                      "indices": i, "material": 0}]}],
        "materials": [{"name": "shieldglow", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0}}],
        "accessors": accessors,
        "bufferViews": views,
        "buffers": [{"byteLength": len(blob), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(blob)).decode()}],
    }
    with open(path, "w", encoding="utf-8") as f:
        json.dump(gltf, f, separators=(",", ":"))
        f.write("\n")


if __name__ == "__main__":
    write_png(os.path.join(OUT, "ring.png"), 128, 128, ring)
    write_shield(os.path.join(SCENE_EFFECTS, "shield.gltf"))
