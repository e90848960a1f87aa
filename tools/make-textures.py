#!/usr/bin/env python3
"""Writes the ground pictures and the puff picture under content/textures/: asphalt, grass, dirt,
sand, snow, paving (seamless tiles the renderer repeats over the ground and shrinks through mipmaps), puff (a soft
round spot for dust and smoke), clouds (the sky's cloud layer), strata (layered canyon rock) and
facade (a building's wall: a grid of windows with ledges, four columns by four floors).

    python3 tools/make-textures.py            (from the repository root)

Everything is made here from seeded value noise, with the standard library only, so the pictures
are the same on every machine. The renderer tints each picture by its surface's colour, so the
tiles are kept near grey-white with the surface's own grain: the scene data chooses the colour.
"""
import math, os, random, struct, zlib

SIZE = 256

def png(path, width, height, rows, channels):
    """rows: a list of byte strings, one per row (RGB or RGBA)."""
    colour_type = 2 if channels == 3 else 6
    raw = b"".join(b"\x00" + r for r in rows)
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, colour_type, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

class Noise:
    """Tileable value noise: a lattice of random values wrapped at the tile's edge, smoothly blended."""
    def __init__(self, seed, cells):
        rnd = random.Random(seed)
        self.cells = cells
        self.v = [[rnd.random() for _ in range(cells)] for _ in range(cells)]

    def at(self, x, y):
        # x, y in 0..1 over the tile
        c = self.cells
        fx, fy = x * c, y * c
        ix, iy = int(math.floor(fx)), int(math.floor(fy))
        tx, ty = fx - ix, fy - iy
        tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
        v = self.v
        a = v[iy % c][ix % c]; b = v[iy % c][(ix + 1) % c]
        d = v[(iy + 1) % c][ix % c]; e = v[(iy + 1) % c][(ix + 1) % c]
        return (a + (b - a) * tx) * (1 - ty) + (d + (e - d) * tx) * ty

def fractal(seed, octaves):
    layers = [Noise(seed * 31 + k, 4 << k) for k in range(octaves)]
    def f(x, y):
        total, weight, amp = 0.0, 0.0, 1.0
        for n in layers:
            total += n.at(x, y) * amp
            weight += amp
            amp *= 0.55
        return total / weight
    return f

def clamp(v): return max(0, min(255, int(round(v))))

def tile(name, pixel):
    rows = []
    for j in range(SIZE):
        row = bytearray()
        for i in range(SIZE):
            r, g, b = pixel(i / SIZE, j / SIZE, random.random())
            row += bytes((clamp(r), clamp(g), clamp(b)))
        rows.append(bytes(row))
    png(os.path.join(OUT, name + ".png"), SIZE, SIZE, rows, 3)

def asphalt():
    grain = fractal(11, 6)
    patches = fractal(12, 2)
    def px(x, y, r):
        v = 200 + (grain(x, y) - 0.5) * 70 + (patches(x, y) - 0.5) * 40
        if r < 0.04: v += 40       # light stones in the mix
        elif r < 0.08: v -= 45     # dark ones
        return v, v, v * 1.02
    tile("asphalt", px)

def grass():
    blades = fractal(21, 6)
    clumps = fractal(22, 3)
    def px(x, y, r):
        c = clumps(x, y)
        b = blades(x, y)
        v = 170 + (b - 0.5) * 170 + (c - 0.5) * 70
        if r < 0.05: v += 45       # blades catching the light
        elif r < 0.10: v -= 35     # and in shade
        yellow = (c - 0.5) * 40    # drier clumps
        return v + yellow, v + yellow * 0.5, v - yellow
    tile("grass", px)

def dirt():
    base = fractal(31, 5)
    ruts = fractal(32, 2)
    def px(x, y, r):
        v = 190 + (base(x, y) - 0.5) * 90 + (ruts(x, y) - 0.5) * 50
        if r < 0.05: v -= 40       # pebbles
        return v * 1.03, v, v * 0.95
    tile("dirt", px)

def sand():
    grain = fractal(41, 6)
    ripples = fractal(42, 2)
    def px(x, y, r):
        # Wind ripples across the tile, bent by slow noise; fine grain over them.
        w = math.sin((y + ripples(x, y) * 0.35) * math.pi * 2 * 9)
        v = 205 + w * 14 + (grain(x, y) - 0.5) * 50
        if r < 0.03: v -= 30       # darker grains
        return v * 1.04, v, v * 0.9
    tile("sand", px)

def snow():
    drift = fractal(51, 4)
    sparkle = fractal(52, 6)
    def px(x, y, r):
        v = 228 + (drift(x, y) - 0.5) * 44 + (sparkle(x, y) - 0.5) * 16
        if r < 0.02: v += 20       # glints
        return v * 0.97, v * 0.99, v * 1.03
    tile("snow", px)

def paving():
    # Square paving slabs, four to a side of the tile (a metre each at a ground's usual 4 m tile),
    # each a shade of its own, with darker joints between them. The grid meets the tile's edges, so
    # the tiles join without a seam.
    grain = fractal(61, 5)
    rng = random.Random(62)
    shade = [[rng.uniform(-14, 14) for _ in range(4)] for _ in range(4)]
    def px(x, y, r):
        fx, fy = x * 4 % 1, y * 4 % 1
        joint = min(fx, 1 - fx, fy, 1 - fy) < 0.03
        v = 205 + shade[int(y * 4) % 4][int(x * 4) % 4] + (grain(x, y) - 0.5) * 40
        if joint: v -= 70
        elif r < 0.03: v -= 25     # specks
        return v, v * 0.99, v * 0.97
    tile("paving", px)

def clouds():
    # Soft heaps of cloud: broad fractal noise, stretched so that most of the tile is clear sky
    # (dark) and the heaps are bright with darker bellies; the sky shader picks the cover.
    broad = fractal(71, 6)
    def px(x, y, r):
        v = (broad(x, y) - 0.28) / 0.44
        v = max(0.0, min(1.0, v)) ** 1.3 * 255
        return v, v, v
    tile("clouds", px)

def strata():
    # Canyon rock laid down in beds: bands of uneven thickness and shade up the tile (the wall's
    # height), their edges wavering a little, with grit and cracks over them.
    rng = random.Random(81)
    beds, at = [], 0.0
    while at < 1.0:
        thick = rng.uniform(0.04, 0.16)
        beds.append((at, rng.uniform(-38, 30), rng.uniform(-10, 10)))
        at += thick
    waver = fractal(82, 3)
    grit = fractal(83, 6)
    def px(x, y, r):
        v = (y + (waver(x, y) - 0.5) * 0.05) % 1.0
        shade, warm = beds[0][1], beds[0][2]
        for start, s, w in beds:
            if v >= start: shade, warm = s, w
        g = (grit(x, y) - 0.5) * 50
        c = 200 + shade + g
        if r < 0.04: c -= 35
        return c + warm, c, c - warm * 0.6 - 8
    tile("strata", px)

def facade():
    # One tile is four columns of 3 m by four floors of 3 m (a building's usual 12 m tile): in each
    # cell a window of dark glass in a light frame, a sill below it and a ledge along the floor.
    # The picture's first row is the bottom of a floor (the renderer lays it on by height).
    grain = fractal(91, 5)
    def px(x, y, r):
        cx, cy = x * 4 % 1, y * 4 % 1
        wall = 214 + (grain(x, y) - 0.5) * 30
        if cy < 0.06: return wall * 0.72, wall * 0.72, wall * 0.72            # the ledge along the floor
        if 0.2 < cx < 0.8 and 0.26 < cy < 0.86:
            if abs(cx - 0.5) < 0.015 or abs(cy - 0.62) < 0.015: return 232, 232, 228   # glazing bars
            if cx < 0.225 or cx > 0.775 or cy < 0.285 or cy > 0.835: return 236, 236, 232  # the frame
            sheen = (cy - 0.26) / 0.6 * 40 + (cx - 0.2) * 20
            return 56 + sheen, 68 + sheen, 86 + sheen * 1.2                  # glass, lighter toward the top
        if 0.17 < cx < 0.83 and 0.21 < cy < 0.26: return wall * 0.8, wall * 0.8, wall * 0.8  # the sill
        return wall, wall * 0.985, wall * 0.96
    tile("facade", px)

def puff():
    # A soft round spot: white, opaque in the middle, fading to nothing at the rim (alpha only).
    n = 64
    rows = []
    for j in range(n):
        row = bytearray()
        for i in range(n):
            dx, dy = (i + 0.5) / n * 2 - 1, (j + 0.5) / n * 2 - 1
            d = math.sqrt(dx * dx + dy * dy)
            a = max(0.0, 1 - d) ** 1.6
            row += bytes((255, 255, 255, clamp(a * 255)))
        rows.append(bytes(row))
    png(os.path.join(OUT, "puff.png"), n, n, rows, 4)

OUT = os.path.join(os.path.dirname(os.path.dirname(os.path.abspath(__file__))), "content", "textures")
os.makedirs(OUT, exist_ok=True)
random.seed(9)
asphalt()
grass()
dirt()
sand()
snow()
puff()
# Added after the others, so their pictures stay as they were.
paving()
clouds()
strata()
facade()
