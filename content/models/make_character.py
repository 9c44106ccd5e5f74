#!/usr/bin/env python3
"""Writes the sample's walking character into content/bundles/scene3d/:

  character.gltf        a glTF 2.0 file (its buffer inside, as a data URI): a figure of boxes bent by a skin of
                        30 joints, with two clips, "idle" (2 s) and "walk" (1 s, a step at 0 s and at 0.5 s)
  walker.controller     the character's animator controller: states idle and walk, triggers "walk" and "stop"

The same file is what bench/WindowBench draws for the skinned-mesh bench. Run it again after changing the
figure: python3 content/models/make_character.py
"""
import json
import math
import os

from gltfkit import ARRAY_BUFFER, GltfBuffer

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "scene3d")

SKIN, SHIRT, TROUSERS, SHOES, HAT, EYES = (0.93, 0.76, 0.62, 1), (0.25, 0.5, 0.85, 1), (0.22, 0.24, 0.32, 1), \
    (0.35, 0.2, 0.12, 1), (0.85, 0.25, 0.2, 1), (0.1, 0.1, 0.12, 1)

# joint, parent, rest position in the figure's space (glTF: right-handed, y up, the figure faces +z), and the box
# it carries: (size x, y, z), centre offset from the joint, colour, and how much of its top follows the parent
JOINTS = [
    ("hips", None, (0, 0.95, 0), (0.34, 0.16, 0.2), (0, 0.02, 0), TROUSERS, 0),
    ("spine1", "hips", (0, 1.05, 0), (0.32, 0.12, 0.19), (0, 0.05, 0), SHIRT, 0),
    ("spine2", "spine1", (0, 1.16, 0), (0.33, 0.12, 0.2), (0, 0.05, 0), SHIRT, 0),
    ("chest", "spine2", (0, 1.28, 0), (0.38, 0.22, 0.22), (0, 0.09, 0), SHIRT, 0),
    ("neck", "chest", (0, 1.5, 0), (0.1, 0.08, 0.1), (0, 0.03, 0), SKIN, 0),
    ("head", "neck", (0, 1.57, 0), (0.24, 0.26, 0.24), (0, 0.13, 0), SKIN, 0),
    ("hat", "head", (0, 1.83, 0), (0.28, 0.08, 0.28), (0, 0.02, 0), HAT, 0),
    ("jaw", "head", (0, 1.6, 0.06), (0.16, 0.04, 0.1), (0, 0.0, 0.02), SKIN, 0),
    ("eye_l", "head", (0.06, 1.72, 0.12), (0.04, 0.04, 0.02), (0, 0, 0), EYES, 0),
    ("eye_r", "head", (-0.06, 1.72, 0.12), (0.04, 0.04, 0.02), (0, 0, 0), EYES, 0),
]
for side, s in (("l", 1), ("r", -1)):
    JOINTS += [
        (f"shoulder_{side}", "chest", (s * 0.12, 1.45, 0), (0.1, 0.08, 0.12), (s * 0.04, 0, 0), SHIRT, 0),
        (f"upperarm_{side}", f"shoulder_{side}", (s * 0.23, 1.45, 0), (0.09, 0.28, 0.1), (0, -0.13, 0), SHIRT, 0.5),
        (f"forearm_{side}", f"upperarm_{side}", (s * 0.23, 1.18, 0), (0.08, 0.24, 0.09), (0, -0.11, 0), SKIN, 0.5),
        (f"hand_{side}", f"forearm_{side}", (s * 0.23, 0.94, 0), (0.08, 0.08, 0.05), (0, -0.03, 0), SKIN, 0),
        (f"finger1_{side}", f"hand_{side}", (s * 0.23, 0.89, 0.015), (0.06, 0.05, 0.02), (0, -0.02, 0), SKIN, 0),
        (f"finger2_{side}", f"hand_{side}", (s * 0.23, 0.89, -0.015), (0.06, 0.05, 0.02), (0, -0.02, 0), SKIN, 0),
        (f"thigh_{side}", "hips", (s * 0.09, 0.9, 0), (0.13, 0.42, 0.14), (0, -0.2, 0), TROUSERS, 0.5),
        (f"shin_{side}", f"thigh_{side}", (s * 0.09, 0.49, 0), (0.11, 0.4, 0.12), (0, -0.19, 0), TROUSERS, 0.5),
        (f"foot_{side}", f"shin_{side}", (s * 0.09, 0.08, 0), (0.11, 0.07, 0.2), (0, -0.04, 0.04), SHOES, 0),
        (f"toe_{side}", f"foot_{side}", (s * 0.09, 0.04, 0.13), (0.1, 0.05, 0.07), (0, -0.01, 0.02), SHOES, 0),
    ]
INDEX = {j[0]: i for i, j in enumerate(JOINTS)}
assert len(JOINTS) == 30


def box_part(joint):
    """The box of one joint: 24 vertices (flat normals), wound counter-clockwise seen from outside."""
    name, parent, at, size, offset, colour, blend = joint
    centre = [at[i] + offset[i] for i in range(3)]
    half = [size[i] / 2 for i in range(3)]
    faces = [((1, 0, 0), (0, 0, -1), (0, 1, 0)), ((-1, 0, 0), (0, 0, 1), (0, 1, 0)),
             ((0, 1, 0), (1, 0, 0), (0, 0, -1)), ((0, -1, 0), (1, 0, 0), (0, 0, 1)),
             ((0, 0, 1), (1, 0, 0), (0, 1, 0)), ((0, 0, -1), (-1, 0, 0), (0, 1, 0))]
    pos, nor, col, joints, weights, idx = [], [], [], [], [], []
    me, up = INDEX[name], INDEX[parent] if parent else INDEX[name]
    top = centre[1] + half[1]
    for n, u, v in faces:
        base = len(pos)
        for cu, cv in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            p = [centre[i] + n[i] * half[i] + cu * u[i] * half[i] + cv * v[i] * half[i] for i in range(3)]
            pos.append(p)
            nor.append(list(n))
            col.append(list(colour))
            # the top of a limb follows its parent halfway, so a bent joint does not open a gap
            w = blend if abs(p[1] - top) < 1e-6 else 0
            joints.append([me, up, 0, 0])
            weights.append([1 - w, w, 0, 0])
        idx += [base, base + 1, base + 2, base, base + 2, base + 3]
    return pos, nor, col, joints, weights, idx


def quat(axis, degrees):
    h = math.radians(degrees) / 2
    s = math.sin(h)
    return [axis[0] * s, axis[1] * s, axis[2] * s, math.cos(h)]


X, Y, Z = (1, 0, 0), (0, 1, 0), (0, 0, 1)


def walk():
    """One second: a step forward with the left foot at 0 and with the right at 0.5; arms swing against the legs."""
    times = [0, 0.25, 0.5, 0.75, 1.0]
    thigh = [-28, 0, 28, 0, -28]          # negative about x swings a leg forward (the figure faces +z)
    shin = [6, 38, 6, 14, 6]
    chans = {}
    for side, k in (("l", 1), ("r", -1)):
        shift = 0 if side == "l" else 2
        t = [thigh[(i + shift) % 4] for i in range(4)] + [thigh[shift % 4]]
        sh = [shin[(i + shift) % 4] for i in range(4)] + [shin[shift % 4]]
        chans[f"thigh_{side}"] = ("rotation", [quat(X, a) for a in t])
        chans[f"shin_{side}"] = ("rotation", [quat(X, a) for a in sh])
        chans[f"upperarm_{side}"] = ("rotation", [quat(X, -a * 0.8) for a in t])
        chans[f"forearm_{side}"] = ("rotation", [quat(X, -18) for _ in t])
    chans["hips"] = ("translation", [[0, 0.95 + b, 0] for b in (0, 0.03, 0, 0.03, 0)])
    chans["chest"] = ("rotation", [quat(Y, a) for a in (6, 0, -6, 0, 6)])
    chans["head"] = ("rotation", [quat(Y, a) for a in (-4, 0, 4, 0, -4)])
    return times, chans


def idle():
    """Two seconds of standing: breathing, a look round, arms hanging and swaying a little."""
    times = [0, 0.5, 1.0, 1.5, 2.0]
    chans = {
        "chest": ("rotation", [quat(X, a) for a in (0, -3, 0, -3, 0)]),
        "head": ("rotation", [quat(Y, a) for a in (0, 10, 0, -10, 0)]),
        "hips": ("translation", [[0, 0.95 + b, 0] for b in (0, -0.01, 0, -0.01, 0)]),
        "upperarm_l": ("rotation", [quat(Z, a) for a in (4, 6, 4, 6, 4)]),
        "upperarm_r": ("rotation", [quat(Z, -a) for a in (4, 6, 4, 6, 4)]),
        "forearm_l": ("rotation", [quat(X, a) for a in (-8, -12, -8, -12, -8)]),
        "forearm_r": ("rotation", [quat(X, a) for a in (-8, -12, -8, -12, -8)]),
    }
    return times, chans


def write_gltf(path):
    buf = GltfBuffer()

    pos, nor, col, jnt, wgt, idx = [], [], [], [], [], []
    for j in JOINTS:
        p, n, c, js, ws, ix = box_part(j)
        base = len(pos)
        pos += p; nor += n; col += c; jnt += js; wgt += ws
        idx += [base + i for i in ix]
    prim = {
        "attributes": {
            "POSITION": buf.floats(pos, "VEC3", bounds=True),
            "NORMAL": buf.floats(nor, "VEC3"),
            "COLOR_0": buf.floats(col, "VEC4"),
            "JOINTS_0": buf.shorts(jnt, "VEC4", target=ARRAY_BUFFER),
            "WEIGHTS_0": buf.floats(wgt, "VEC4"),
        },
        "indices": buf.shorts(idx, "SCALAR"),
        "material": 0,
    }

    # nodes: 0 the figure, 1 its skinned mesh, then the joints (parents first)
    nodes = [{"name": "character", "children": [1, 2]}, {"name": "body", "mesh": 0, "skin": 0}]
    for name, parent, at, *_ in JOINTS:
        p = JOINTS[INDEX[parent]][2] if parent else (0, 0, 0)
        nodes.append({"name": name, "translation": [at[i] - p[i] for i in range(3)]})
    for i, (name, parent, *_) in enumerate(JOINTS):
        if parent:
            nodes[2 + INDEX[parent]].setdefault("children", []).append(2 + i)
    ibm = []
    for name, parent, at, *_ in JOINTS:
        # the inverse of the joint's rest placement (a translation), column by column
        ibm.append([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -at[0], -at[1], -at[2], 1])
    skin = {"name": "figure", "joints": [2 + i for i in range(len(JOINTS))], "skeleton": 2,
            "inverseBindMatrices": buf.floats(ibm, "MAT4", target=None)}

    animations = []
    for clip_name, (times, chans) in (("idle", idle()), ("walk", walk())):
        t = buf.floats(times, "SCALAR", bounds=True, target=None)
        samplers, channels = [], []
        for joint, (what, values) in chans.items():
            out = buf.floats([list(v) for v in values], "VEC4" if what == "rotation" else "VEC3", target=None)
            samplers.append({"input": t, "output": out, "interpolation": "LINEAR"})
            channels.append({"sampler": len(samplers) - 1, "target": {"node": 2 + INDEX[joint], "path": what}})
        animations.append({"name": clip_name, "samplers": samplers, "channels": channels})

    gltf = {
        "asset": {"version": "2.0", "generator": "content/models/make_character.py"},
        "scene": 0,
        "scenes": [{"name": "character", "nodes": [0]}],
        "nodes": nodes,
        "meshes": [{"name": "figure", "primitives": [prim]}],
        "materials": [{"name": "figure_paint", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}}],
        "skins": [skin],
        "animations": animations,
    }
    buf.save(path, gltf)


CONTROLLER = {
    "parameters": ["walk", "stop"],
    "layers": [{
        "name": "Base",
        "default": "idle",
        "states": [
            {"name": "idle", "clip": "character#idle", "loop": True},
            {"name": "walk", "clip": "character#walk", "loop": True},
        ],
        "transitions": [
            {"from": "idle", "to": "walk", "trigger": "walk", "duration": 0.2},
            {"from": "walk", "to": "idle", "trigger": "stop", "duration": 0.25},
        ],
    }],
}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write_gltf(os.path.join(OUT, "character.gltf"))
    with open(os.path.join(OUT, "walker.controller"), "w", encoding="utf-8") as f:
        json.dump(CONTROLLER, f, indent=2)
        f.write("\n")
    print("wrote", os.path.normpath(OUT))
