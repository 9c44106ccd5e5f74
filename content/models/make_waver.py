#!/usr/bin/env python3
"""Writes the sample's UI skeleton into content/bundles/ui_main/:

  waver.skeleton  a small 2D figure in the engine's own skeletal format: a body, a head with a face, two arms
                  with hands and two legs; animations "idle" (2 s, breathing) and "wave" (1.6 s: the right arm
                  goes up and waves, the hand opens, the face smiles, an event "wave" at 0.55 s)
  waver_atlas.png its atlas, the regions the attachments are cut from

Run it again after changing the figure: python3 content/models/make_waver.py
"""
import json
import math
import os

from gltfkit import write_png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "ui_main")
SIZE = 256

SKIN = (244, 200, 160)
SHIRT = (90, 170, 230)
TROUSERS = (60, 70, 110)
HAIR = (90, 60, 40)
DARK = (40, 30, 30)
SHOE = (120, 70, 40)

# region: x, y, width, height in the atlas (from its top-left)
REGIONS = {
    "body": [0, 0, 84, 104],
    "head": [84, 0, 96, 96],
    "face": [180, 0, 64, 32],
    "face_happy": [180, 32, 64, 32],
    "arm": [0, 104, 64, 24],
    "hand": [64, 104, 28, 28],
    "hand_open": [92, 104, 38, 38],
    "leg": [0, 144, 72, 28],
}


def rounded(px, py, w, h, r):
    """Coverage of a rounded rectangle of w x h (corner radius r) at the point (px, py) from its top-left."""
    dx = max(abs(px - w / 2) - (w / 2 - r), 0)
    dy = max(abs(py - h / 2) - (h / 2 - r), 0)
    return max(0.0, min(1.0, r - math.hypot(dx, dy) + 0.5))


def disc(px, py, cx, cy, r):
    return max(0.0, min(1.0, r - math.hypot(px - cx, py - cy) + 0.5))


def paint(region, x, y):
    """The colour (r, g, b, a) of a point of a region, x and y from the region's top-left."""
    w, h = REGIONS[region][2], REGIONS[region][3]
    def outline(inner, outer, colour):
        a = outer
        if a <= 0:
            return (0, 0, 0, 0)
        c = [int(DARK[i] + (colour[i] - DARK[i]) * inner) for i in range(3)]
        return (*c, int(255 * a))
    if region == "body":
        outer = rounded(x, y, w, h, 26)
        inner = rounded(x - 3, y - 3, w - 6, h - 6, 23)
        return outline(inner, outer, SHIRT)
    if region == "head":
        outer = disc(x, y, w / 2, h / 2, 46)
        inner = disc(x, y, w / 2, h / 2, 43)
        hair = disc(x, y, w / 2, h / 2 - 6, 44) * (1.0 if y < h * 0.38 else 0.0)
        c = outline(inner, outer, SKIN)
        if hair > 0 and c[3] > 0:
            return (*[int(c[i] + (HAIR[i] - c[i]) * hair) for i in range(3)], c[3])
        return c
    if region in ("face", "face_happy"):
        a = 0.0
        if region == "face":
            a = max(disc(x, y, 18, 10, 5), disc(x, y, 46, 10, 5))
        else:
            for cx in (18, 46):
                d = abs(math.hypot(x - cx, y - 14) - 6)
                if y < 14:
                    a = max(a, max(0.0, min(1.0, 2.0 - d)))
        # the smile: an arc under the eyes
        d = abs(math.hypot(x - 32, y - 12) - 14)
        if y > 18:
            a = max(a, max(0.0, min(1.0, 2.2 - d)))
        return (*DARK, int(255 * a))
    if region == "arm":
        outer = rounded(x, y, w, h, 11)
        inner = rounded(x - 2.5, y - 2.5, w - 5, h - 5, 9)
        return outline(inner, outer, SHIRT)
    if region == "hand":
        return outline(disc(x, y, 14, 14, 10.5), disc(x, y, 14, 14, 13), SKIN)
    if region == "hand_open":
        outer, inner = disc(x, y, 19, 22, 11), disc(x, y, 19, 22, 9)
        for k in range(5):
            a = math.radians(-150 + k * 30)
            fx, fy = 19 + math.cos(a) * 12, 22 + math.sin(a) * 12
            outer = max(outer, disc(x, y, fx, fy, 5))
            inner = max(inner, disc(x, y, fx, fy, 3))
        return outline(inner, outer, SKIN)
    if region == "leg":
        outer = rounded(x, y, w, h, 12)
        inner = rounded(x - 2.5, y - 2.5, w - 5, h - 5, 10)
        colour = SHOE if x > w - 20 else TROUSERS
        return outline(inner, outer, colour)
    return (0, 0, 0, 0)


def write_atlas(path):
    px = [[(0, 0, 0, 0)] * SIZE for _ in range(SIZE)]
    for name, (rx, ry, w, h) in REGIONS.items():
        for y in range(h):
            for x in range(w):
                px[ry + y][rx + x] = paint(name, x + 0.5, y + 0.5)
    write_png(path, SIZE, SIZE, lambda x, y: px[y][x])


SKELETON = {
    "atlas": "waver_atlas.png",
    "regions": REGIONS,
    "bones": [
        {"name": "root"},
        {"name": "body", "parent": "root", "y": 62},
        {"name": "head", "parent": "body", "y": 100},
        {"name": "arm_l", "parent": "body", "x": -36, "y": 86, "rotation": -105, "length": 56},
        {"name": "hand_l", "parent": "arm_l", "x": 58},
        {"name": "arm_r", "parent": "body", "x": 36, "y": 86, "rotation": -75, "length": 56},
        {"name": "hand_r", "parent": "arm_r", "x": 58},
        {"name": "leg_l", "parent": "root", "x": -18, "y": 68, "rotation": -92, "length": 64},
        {"name": "leg_r", "parent": "root", "x": 18, "y": 68, "rotation": -88, "length": 64},
    ],
    "slots": [
        {"name": "leg_l", "bone": "leg_l", "attachment": "leg"},
        {"name": "leg_r", "bone": "leg_r", "attachment": "leg"},
        {"name": "arm_l", "bone": "arm_l", "attachment": "arm"},
        {"name": "hand_l", "bone": "hand_l", "attachment": "hand"},
        {"name": "body", "bone": "body", "attachment": "body"},
        {"name": "head", "bone": "head", "attachment": "head"},
        {"name": "face", "bone": "head", "attachment": "face"},
        {"name": "arm_r", "bone": "arm_r", "attachment": "arm"},
        {"name": "hand_r", "bone": "hand_r", "attachment": "hand"},
    ],
    "skins": {"default": {
        "leg_l": {"leg": {"x": 34}},
        "leg_r": {"leg": {"x": 34}},
        "arm_l": {"arm": {"x": 28}},
        "arm_r": {"arm": {"x": 28}},
        "hand_l": {"hand": {}},
        "hand_r": {"hand": {}, "hand_open": {"x": 4, "rotation": -90}},
        "body": {"body": {"y": 46}},
        "head": {"head": {"y": 40}},
        "face": {"face": {"y": 30}, "face_happy": {"region": "face_happy", "y": 30}},
    }},
    "events": ["wave"],
    "animations": [
        {"name": "idle", "timelines": [
            {"bone": "body", "translate": [[0, 0, 0], [1, 0, 3], [2, 0, 0]]},
            {"bone": "head", "rotate": [[0, 0], [1, 3], [2, 0]]},
            {"bone": "arm_l", "rotate": [[0, 0], [1, -5], [2, 0]]},
            {"bone": "arm_r", "rotate": [[0, 0], [1, 5], [2, 0]]},
        ]},
        {"name": "wave", "timelines": [
            {"bone": "arm_r", "rotate": [[0, 0], [0.3, 150], [0.55, 120], [0.8, 150], [1.05, 120], [1.3, 150], [1.6, 0]]},
            {"bone": "head", "rotate": [[0, 0], [0.3, -6], [1.3, -6], [1.6, 0]]},
            {"slot": "hand_r", "attachment": [[0.3, "hand_open"], [1.4, "hand"]]},
            {"slot": "face", "attachment": [[0.3, "face_happy"], [1.4, "face"]]},
        ], "events": [[0.55, "wave", "你好 Hello"]]},
    ],
}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write_atlas(os.path.join(OUT, "waver_atlas.png"))
    with open(os.path.join(OUT, "waver.skeleton"), "w", encoding="utf-8") as f:
        json.dump(SKELETON, f, indent=1, ensure_ascii=False)
        f.write("\n")
    print("wrote", os.path.normpath(OUT))
