"""What the model scripts share: a glTF file's one buffer filled view by view and written out, and PNG pictures."""
import base64
import json
import struct
import zlib

ARRAY_BUFFER = 34962
ELEMENT_ARRAY_BUFFER = 34963
FLOAT = 5126
UNSIGNED_SHORT = 5123


class GltfBuffer:
    """The buffer, its views and its accessors, in the order they are added."""

    def __init__(self):
        self.blob = bytearray()
        self.views = []
        self.accessors = []

    def view(self, data, target=None):
        while len(self.blob) % 4:
            self.blob.append(0)
        view = {"buffer": 0, "byteOffset": len(self.blob), "byteLength": len(data)}
        if target:
            view["target"] = target
        self.views.append(view)
        self.blob.extend(data)
        return len(self.views) - 1

    def accessor(self, data, target, count, kind, component, bounds=None):
        acc = {"bufferView": self.view(data, target), "componentType": component, "count": count, "type": kind}
        if bounds:
            acc["min"], acc["max"] = bounds
        self.accessors.append(acc)
        return len(self.accessors) - 1

    def floats(self, rows, kind, bounds=False, target=ARRAY_BUFFER):
        """Rows of floats (lists, or plain numbers for a scalar), with their per-component bounds if asked."""
        rows_are_lists = isinstance(rows[0], (list, tuple))
        flat = [c for r in rows for c in r] if rows_are_lists else list(rows)
        b = None
        if bounds:
            n = len(rows[0]) if rows_are_lists else 1
            get = (lambda r, i: r[i]) if rows_are_lists else (lambda r, i: r)
            b = ([min(get(r, i) for r in rows) for i in range(n)], [max(get(r, i) for r in rows) for i in range(n)])
        return self.accessor(struct.pack(f"<{len(flat)}f", *flat), target, len(rows), kind, FLOAT, b)

    def shorts(self, rows, kind, target=ELEMENT_ARRAY_BUFFER):
        """Rows of unsigned shorts (indices by default)."""
        rows_are_lists = isinstance(rows[0], (list, tuple))
        flat = [c for r in rows for c in r] if rows_are_lists else list(rows)
        return self.accessor(struct.pack(f"<{len(flat)}H", *flat), target, len(rows), kind, UNSIGNED_SHORT)

    def save(self, path, gltf):
        """Writes the file: the document given, then the accessors, the views and the buffer inline."""
        gltf["accessors"] = self.accessors
        gltf["bufferViews"] = self.views
        gltf["buffers"] = [{"byteLength": len(self.blob),
                            "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(self.blob)).decode()}]
        with open(path, "w", encoding="utf-8") as f:
            json.dump(gltf, f, separators=(",", ":"))
            f.write("\n")


def write_png(path, w, h, pixel, alpha=True):
    """A w x h picture of 8-bit channels, RGBA (or RGB), pixel(x, y) giving each pixel's channels."""
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw.extend(bytes(pixel(x, y)))

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6 if alpha else 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)
