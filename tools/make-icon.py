#!/usr/bin/env python3
"""Draws the game's icon: a white bicycle on an orange rounded square, with the same drawing at
every size (no font, no outside picture).

    python3 tools/make-icon.py               writes content/icon.png (256 px, the window's icon)
                                             and packaging/velna.ico (the Windows program's icon)
    python3 tools/make-icon.py --icns FILE   writes a macOS icon file (the app bundle's icon)
    python3 tools/make-icon.py --png N FILE  writes the icon at N x N pixels

The same input gives the same bytes, so CI can check that the shipped files are what this draws.
"""
import math, os, struct, sys, zlib

ORANGE_TOP = (0xF0, 0x7A, 0x3F)
ORANGE_BOTTOM = (0xC9, 0x4F, 0x22)
WHITE = (0xFF, 0xFF, 0xFF)

# The drawing in a unit square (x right, y down).
WHEELS = [(0.30, 0.64), (0.72, 0.64)]
WHEEL_R, TYRE = 0.145, 0.032
CRANK, SEAT, HEAD = (0.47, 0.64), (0.40, 0.38), (0.66, 0.36)
TUBES = [(WHEELS[0], CRANK), (CRANK, SEAT), (SEAT, HEAD), (CRANK, HEAD), (WHEELS[0], SEAT), (HEAD, WHEELS[1]),
         ((0.35, 0.33), (0.47, 0.33)), ((0.62, 0.30), (0.72, 0.27))]
TUBE = 0.026


def seg_distance(p, a, b):
    ax, ay = p[0] - a[0], p[1] - a[1]
    bx, by = b[0] - a[0], b[1] - a[1]
    t = max(0.0, min(1.0, (ax * bx + ay * by) / (bx * bx + by * by)))
    return math.hypot(ax - bx * t, ay - by * t)


def coverage(x, y):
    """(background alpha, white alpha) at a point of the unit square."""
    # The rounded square: corners of radius 0.2, a hair inside the edge.
    r, m = 0.2, 0.02
    cx, cy = min(max(x, m + r), 1 - m - r), min(max(y, m + r), 1 - m - r)
    inside = math.hypot(x - cx, y - cy) <= r
    if not inside:
        return 0.0, 0.0
    white = any(abs(math.hypot(x - wx, y - wy) - WHEEL_R) <= TYRE for wx, wy in WHEELS)
    white = white or any(math.hypot(x - wx, y - wy) <= 0.025 for wx, wy in WHEELS)
    white = white or any(seg_distance((x, y), a, b) <= TUBE for a, b in TUBES)
    return 1.0, 1.0 if white else 0.0


def draw(n):
    """RGBA rows of the icon at n x n pixels, 4 x 4 samples a pixel (2 x 2 from 512 px on)."""
    rows = []
    s = 4 if n < 512 else 2
    for py in range(n):
        row = bytearray()
        for px in range(n):
            bg = wh = 0.0
            for sy in range(s):
                for sx in range(s):
                    b, w = coverage((px + (sx + 0.5) / s) / n, (py + (sy + 0.5) / s) / n)
                    bg += b
                    wh += w
            bg /= s * s
            wh /= s * s
            t = py / max(1, n - 1)
            base = [ORANGE_TOP[i] + (ORANGE_BOTTOM[i] - ORANGE_TOP[i]) * t for i in range(3)]
            # White over orange, by the share of white samples among the covered ones.
            mix = wh / bg if bg > 0 else 0
            colour = [round(base[i] + (WHITE[i] - base[i]) * mix) for i in range(3)]
            row += bytes(colour) + bytes([round(bg * 255)])
        rows.append(bytes(row))
    return rows


def png(n):
    raw = b"".join(b"\x00" + r for r in draw(n))

    def chunk(kind, body):
        body = kind + body
        return struct.pack(">I", len(body) - 4) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(sizes):
    """A Windows icon holding PNG pictures (read by Windows Vista and later)."""
    pictures = [png(n) for n in sizes]
    out = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    for n, p in zip(sizes, pictures):
        out += struct.pack("<BBBBHHII", n % 256, n % 256, 0, 0, 1, 32, len(p), offset)
        offset += len(p)
    return out + b"".join(pictures)


def icns():
    """A macOS icon file: PNG pictures at 128 and 256 pixels."""
    body = b""
    for kind, n in ((b"ic07", 128), (b"ic08", 256)):
        p = png(n)
        body += kind + struct.pack(">I", len(p) + 8) + p
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def write(path, data):
    os.makedirs(os.path.dirname(os.path.abspath(path)), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print("make-icon:", path)


if __name__ == "__main__":
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    args = sys.argv[1:]
    if args[:1] == ["--icns"] and len(args) == 2:
        write(args[1], icns())
    elif args[:1] == ["--png"] and len(args) == 3:
        write(args[2], png(int(args[1])))
    elif not args:
        write(os.path.join(root, "content", "icon.png"), png(256))
        write(os.path.join(root, "packaging", "velna.ico"), ico([16, 32, 48, 256]))
    else:
        sys.exit(__doc__)
