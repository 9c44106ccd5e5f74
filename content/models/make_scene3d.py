#!/usr/bin/env python3
"""Writes the sample's 3D scene content into content/bundles/scene3d/:

  shapes.gltf   a glTF 2.0 file (its buffer inside, as a data URI) with the nodes ground, crate, pillar,
                ball, gem and mover, each with a mesh and a material of its own name (the bundle's .mat
                files of those names are what they draw with)
  crate_planks.png  the crate's planks, set on it by the scene script
  ground_tiles.png  the ground's tiles

Run it again after changing the shapes: python3 content/models/make_scene3d.py
"""
import math
import os

from gltfkit import GltfBuffer, write_png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "scene3d")


# ---- meshes (glTF space: right-handed, +Y up; front faces counter-clockwise seen from outside)

def box(sx, sy, sz, uv_scale=1.0):
    """A box centred on the origin, a flat normal per face, texture coordinates 0..uv_scale on each face."""
    pos, nor, uv, idx = [], [], [], []
    faces = [((1, 0, 0), (0, 0, -1), (0, 1, 0)), ((-1, 0, 0), (0, 0, 1), (0, 1, 0)),
             ((0, 1, 0), (1, 0, 0), (0, 0, -1)), ((0, -1, 0), (1, 0, 0), (0, 0, 1)),
             ((0, 0, 1), (1, 0, 0), (0, 1, 0)), ((0, 0, -1), (-1, 0, 0), (0, 1, 0))]
    half = (sx / 2, sy / 2, sz / 2)
    for n, u, v in faces:
        base = len(pos)
        for cu, cv in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            p = [n[i] * half[i] + cu * u[i] * half[i] + cv * v[i] * half[i] for i in range(3)]
            pos.append(p)
            nor.append(list(n))
            uv.append([(cu + 1) / 2 * uv_scale, (1 - cv) / 2 * uv_scale])
        idx += [base, base + 1, base + 2, base, base + 2, base + 3]
    return pos, nor, uv, idx


def plane(size, cells, uv_repeat):
    """A square facing +Y made of cells x cells quads."""
    pos, nor, uv, idx = [], [], [], []
    for j in range(cells + 1):
        for i in range(cells + 1):
            x = -size / 2 + size * i / cells
            z = -size / 2 + size * j / cells
            pos.append([x, 0.0, z])
            nor.append([0.0, 1.0, 0.0])
            uv.append([uv_repeat * i / cells, uv_repeat * j / cells])
    row = cells + 1
    for j in range(cells):
        for i in range(cells):
            a, b, c, d = j * row + i, j * row + i + 1, (j + 1) * row + i + 1, (j + 1) * row + i
            idx += [a, d, c, a, c, b]   # counter-clockwise seen from above
    return pos, nor, uv, idx


def sphere(r, rings, segments):
    pos, nor, uv, idx = [], [], [], []
    for j in range(rings + 1):
        theta = math.pi * j / rings
        for i in range(segments + 1):
            phi = 2 * math.pi * i / segments
            n = [math.sin(theta) * math.cos(phi), math.cos(theta), math.sin(theta) * math.sin(phi)]
            pos.append([r * c for c in n])
            nor.append(n)
            uv.append([i / segments, j / rings])
    row = segments + 1
    for j in range(rings):
        for i in range(segments):
            a, b, c, d = j * row + i, j * row + i + 1, (j + 1) * row + i + 1, (j + 1) * row + i
            idx += [a, b, c, a, c, d]
    return pos, nor, uv, idx


def octahedron(r, height):
    """A gem: eight flat faces, pointed at the top and the bottom."""
    tips = [(0, height, 0), (0, -height, 0)]
    ring = [(r, 0, 0), (0, 0, r), (-r, 0, 0), (0, 0, -r)]
    pos, nor, uv, idx = [], [], [], []
    for t in tips:
        for k in range(4):
            a, b = ring[k], ring[(k + 1) % 4]
            tri = [t, a, b]
            e1 = [a[i] - t[i] for i in range(3)]
            e2 = [b[i] - t[i] for i in range(3)]
            n = [e1[1] * e2[2] - e1[2] * e2[1], e1[2] * e2[0] - e1[0] * e2[2], e1[0] * e2[1] - e1[1] * e2[0]]
            centre = [sum(p[i] for p in tri) / 3 for i in range(3)]
            if sum(n[i] * centre[i] for i in range(3)) < 0:
                tri = [t, b, a]
                n = [-c for c in n]
            length = math.sqrt(sum(c * c for c in n))
            base = len(pos)
            for p, q in zip(tri, ((0.5, 0), (0, 1), (1, 1))):
                pos.append(list(p))
                nor.append([c / length for c in n])
                uv.append(list(q))
            idx += [base, base + 1, base + 2]
    return pos, nor, uv, idx


def check_winding(name, pos, nor, idx):
    """Every triangle faces the way its normals point (counter-clockwise from the front)."""
    for t in range(0, len(idx), 3):
        a, b, c = (pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]])
        e1 = [b[i] - a[i] for i in range(3)]
        e2 = [c[i] - a[i] for i in range(3)]
        cross = [e1[1] * e2[2] - e1[2] * e2[1], e1[2] * e2[0] - e1[0] * e2[2], e1[0] * e2[1] - e1[1] * e2[0]]
        n = [sum(nor[idx[t + k]][i] for k in range(3)) for i in range(3)]
        if sum(cross[i] * n[i] for i in range(3)) < -1e-9:
            raise SystemExit(f"{name}: triangle {t // 3} winds the wrong way")


# ---- the glTF file

SHAPES = [
    # name, mesh, translation, rotation about y (degrees)
    ("ground", plane(30.0, 30, 1.0), (0.0, 0.0, 0.0), 0),
    ("crate", box(1.4, 1.4, 1.4), (-1.9, 0.7, 0.4), 20),
    ("pillar", box(0.9, 2.6, 0.9), (-1.1, 1.3, -1.9), 0),
    ("ball", sphere(0.8, 20, 32), (0.6, 0.8, 0.0), 0),
    ("gem", octahedron(0.6, 0.95), (2.3, 0.95, -1.2), 30),
    ("mover", sphere(0.22, 10, 16), (3.0, 1.6, 0.0), 0),
]


def write_gltf(path):
    buf = GltfBuffer()
    meshes, materials, nodes = [], [], []

    for name, (pos, nor, uv, idx), at, yaw in SHAPES:
        check_winding(name, pos, nor, idx)
        p = buf.floats(pos, "VEC3", bounds=True)
        n = buf.floats(nor, "VEC3", bounds=True)
        t = buf.floats(uv, "VEC2")
        i = buf.shorts(idx, "SCALAR")
        materials.append({"name": name, "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0}})
        meshes.append({"name": name, "primitives": [{"attributes": {"POSITION": p, "NORMAL": n, "TEXCOORD_0": t},
                                                    "indices": i, "material": len(materials) - 1}]})
        half = math.radians(yaw) / 2
        node = {"name": name, "mesh": len(meshes) - 1, "translation": list(at)}
        if yaw:
            node["rotation"] = [0, math.sin(half), 0, math.cos(half)]
        nodes.append(node)

    gltf = {
        "asset": {"version": "2.0", "generator": "content/models/make_scene3d.py"},
        "scene": 0,
        "scenes": [{"name": "shapes", "nodes": list(range(len(nodes)))}],
        "nodes": nodes,
        "meshes": meshes,
        "materials": materials,
    }
    buf.save(path, gltf)


# ---- pictures

def crate(x, y):
    # planks: a frame, boards across and a darker seam between boards
    frame = x < 6 or x > 57 or y < 6 or y > 57
    seam = (y % 13) in (0, 1) and not frame
    grain = ((x * 7 + (y // 13) * 31) % 17) / 17.0
    base = (150, 100, 55) if frame else (196, 142, 84)
    k = 0.55 if seam else 0.9 + 0.1 * grain
    return bytes(min(255, int(c * k)) for c in base)


def ground(x, y):
    # the whole ground is one picture (textures are sampled with clamped edges): 16 x 16 tiles
    tile = ((x // 16) + (y // 16)) % 2
    edge = x % 16 in (0, 15) or y % 16 in (0, 15)
    c = (118, 140, 96) if tile else (132, 156, 108)
    k = 0.85 if edge else 1.0
    return bytes(int(v * k) for v in c)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write_gltf(os.path.join(OUT, "shapes.gltf"))
    write_png(os.path.join(OUT, "crate_planks.png"), 64, 64, crate, alpha=False)
    write_png(os.path.join(OUT, "ground_tiles.png"), 256, 256, ground, alpha=False)
    print("wrote", os.path.normpath(OUT))
