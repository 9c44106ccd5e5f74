#!/usr/bin/env python3
"""Writes the content of the sample's effects:

  ui_effects/ring.png       a soft white ring the light rings grow and fade (128 x 128, its alpha in a band
                            near the edge)
  sceneeffects/shield.gltf  the shield over the chosen shape: a sphere of radius 1 (node "shield", material
                            "shieldglow", which the bundle's shieldglow.mat draws with)

Run it again after changing them: python3 content/models/make_effects.py
"""
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "bundles", "ui_effects")
SCENE_EFFECTS = os.path.join(HERE, "..", "bundles", "sceneeffects")

sys.path.insert(0, HERE)
from gltfkit import GltfBuffer, write_png  # noqa: E402
from make_scene3d import check_winding, sphere  # noqa: E402  the scene's own sphere


def ring(x, y):
    r = math.hypot(x + 0.5 - 64, y + 0.5 - 64) / 64
    a = max(0.0, 1 - abs(r - 0.86) / 0.12)
    return (255, 255, 255, int(255 * a * a))


def write_shield(path):
    pos, nor, uv, idx = sphere(1.0, 24, 48)
    check_winding("shield", pos, nor, idx)
    buf = GltfBuffer()
    p = buf.floats(pos, "VEC3", bounds=True)
    n = buf.floats(nor, "VEC3")
    t = buf.floats(uv, "VEC2")
    i = buf.shorts(idx, "SCALAR")
    gltf = {
        "asset": {"version": "2.0", "generator": "content/models/make_effects.py"},
        "scene": 0,
        "scenes": [{"name": "shield", "nodes": [0]}],
        "nodes": [{"name": "shield", "mesh": 0}],
        "meshes": [{"name": "shield", "primitives": [{"attributes": {"POSITION": p, "NORMAL": n, "TEXCOORD_0": t},
                                                      "indices": i, "material": 0}]}],
        "materials": [{"name": "shieldglow", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0}}],
    }
    buf.save(path, gltf)


if __name__ == "__main__":
    write_png(os.path.join(OUT, "ring.png"), 128, 128, ring)
    write_shield(os.path.join(SCENE_EFFECTS, "shield.gltf"))
