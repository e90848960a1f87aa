#!/usr/bin/env python3
"""Writes the scenery the level builder places beside the road, one prefab each, under content/prefabs/:

    scenery-oak, scenery-poplar, scenery-birch, scenery-bush, scenery-rock     country (and night)
    scenery-fir, scenery-fir-tall, scenery-snow-birch, scenery-snow-mound      snow
    scenery-cactus, scenery-cactus-small, scenery-shrub-dry, scenery-mesa,
    scenery-mesa-low                                                           desert
    scenery-building-a .. scenery-building-f, scenery-bench, scenery-sign,
    scenery-bin, scenery-hydrant                                               city
    scenery-street-lamp                                                        night (a lamp that lights the road)

    python3 tools/make-scenery.py            (from the repository root)

Every piece is made of the engine's shapes, mostly the few-faced cone and blob, so that a street of
trees merges into few draws. Trunks, walls, rock and cactus columns are solid (a box collider
each): riding into one is a crash, and the cameras' clear line to the rider sees them; crowns,
bushes, small stones and street furniture are not. Each prefab's
origin is on the ground at the piece's foot; a building's is the middle of its footprint, its walls
on whole metres of the facade picture's 3 m grid when the builder places it on that grid. Parts
carry colour variation of their own (a crown's blobs in three greens), so one kind repeated along a
road does not read as one shape. X right, Y up, Z forward (a building's door faces -Z), metres.
"""
import json, os, re

def mesh(shape, colour, texture=None, size=None, emission=None):
    m = {"type": "MeshRenderer", "mesh": shape, "color": colour}
    if texture: m["texture"] = texture
    if size: m["textureSize"] = size
    if emission: m["emission"] = emission
    return m

def part(name, shape, colour, position, scale, rotation=(0, 0, 0), texture=None, size=None, emission=None, solid=False):
    o = {"name": name, "position": [round(v, 3) for v in position], "rotation": list(rotation),
         "scale": [round(v, 3) for v in scale], "components": [mesh(shape, colour, texture, size, emission)]}
    # Solid: riding into it is a crash, and the cameras' clear line to the rider sees it.
    if solid: o["components"].append({"type": "BoxCollider"})
    return o

def piece(name, children, components=None):
    o = {"name": name, "children": children}
    if components: o["components"] = components
    return o

# ---- trees and the green things of the countryside ----

def oak():
    # A broad crown of four blobs in three greens over a tapering trunk with two low boughs.
    return piece("Oak", [
        part("Trunk", "cone", "#5E4128", (0, 1.9, 0), (0.62, 3.8, 0.62), solid=True),
        part("Bough", "cone", "#5E4128", (0.45, 2.5, 0), (0.22, 1.4, 0.22), (0, 0, -50)),
        part("Crown", "blob", "#3F6B34", (0, 4.1, 0), (3.6, 2.9, 3.4)),
        part("CrownL", "blob", "#4E7D3A", (-1.1, 3.6, 0.4), (2.4, 2.1, 2.4)),
        part("CrownR", "blob", "#365E2E", (1.2, 3.8, -0.3), (2.5, 2.2, 2.3)),
        part("CrownTop", "blob", "#5A8A42", (0.2, 5.1, 0.2), (2.2, 1.7, 2.1)),
    ])

def poplar():
    # Tall and slender: a narrow column of blobs, darker below.
    return piece("Poplar", [
        part("Trunk", "cone", "#6A5038", (0, 1.6, 0), (0.42, 3.2, 0.42), solid=True),
        part("Lower", "blob", "#3A6432", (0, 3.6, 0), (1.9, 3.2, 1.9)),
        part("Upper", "blob", "#4A7A3A", (0, 5.8, 0), (1.5, 3.0, 1.5)),
        part("Tip", "blob", "#5C8C44", (0, 7.4, 0), (0.9, 1.6, 0.9)),
    ])

def birch(snow=False):
    # A white trunk with dark bands, a light, loose crown (bare branches under snow in winter).
    kids = [part("Trunk", "cone", "#E8E4DA", (0, 2.4, 0), (0.32, 4.8, 0.32), solid=True)]
    for i, y in enumerate((1.1, 2.0, 2.9)):
        kids.append(part(f"Band{i}", "box", "#2E2A26", (0, y, 0), (0.3 - i * 0.04, 0.07, 0.3 - i * 0.04), (0, i * 40, 0)))
    if snow:
        for i, (x, y, z, r) in enumerate(((0.5, 3.2, 0, -40), (-0.45, 3.6, 0.2, 45), (0.1, 4.0, -0.5, 20))):
            kids.append(part(f"Branch{i}", "box", "#6A625A", (x, y, z), (0.06, 1.3, 0.06), (r / 3, 0, r)))
        kids.append(part("Snow", "blob", "#F2F6FC", (0, 0.12, 0), (1.6, 0.3, 1.6)))
    else:
        kids += [part("Crown", "blob", "#7FA64E", (0, 4.4, 0), (2.2, 2.6, 2.0)),
                 part("CrownSide", "blob", "#93B85C", (0.7, 3.8, 0.3), (1.4, 1.6, 1.4))]
    return piece("Birch", kids)

def bush():
    return piece("Bush", [
        part("Middle", "blob", "#43703A", (0, 0.55, 0), (1.6, 1.2, 1.5)),
        part("Left", "blob", "#52803E", (-0.8, 0.4, 0.2), (1.1, 0.85, 1.1)),
        part("Right", "blob", "#386232", (0.75, 0.42, -0.2), (1.2, 0.9, 1.0)),
    ])

def rock(colour="#8A8680", dark="#6E6A66"):
    return piece("Rock", [
        part("Big", "blob", colour, (0, 0.35, 0), (1.8, 0.9, 1.4), (0, 20, 8), solid=True),
        part("Small", "blob", dark, (1.0, 0.2, 0.5), (0.8, 0.5, 0.7), (0, -30, 0)),
    ])

# ---- snow ----

def fir(tiers, height, name):
    # Tiers of dark green cones, each capped with snow that sits on its upper slope.
    kids = [part("Trunk", "cone", "#4E3A28", (0, height * 0.25, 0), (0.4, height * 0.5, 0.4), solid=True)]
    greens = ["#24503A", "#2C5C42", "#21483A", "#2F6446"]
    for i in range(tiers):
        f = i / tiers
        w = (3.4 - 2.4 * f) * height / 7
        h = height * 0.42 * (1 - f * 0.3)
        y = height * (0.22 + 0.6 * f) + h / 2
        kids.append(part(f"Tier{i}", "cone", greens[i % 4], (0, y, 0), (w, h, w), (0, i * 17, 0)))
        kids.append(part(f"Snow{i}", "cone", "#F0F4FA", (0, y + h * 0.22, 0), (w * 0.72, h * 0.6, w * 0.72), (0, i * 17 + 8, 0)))
    return piece(name, kids)

def snow_mound():
    # A low heap of snow over a boulder, a few dark stones peeping out.
    return piece("SnowMound", [
        part("Heap", "blob", "#EDF1F7", (0, 0.45, 0), (2.6, 1.1, 2.0), solid=True),
        part("Heap2", "blob", "#E4EAF2", (1.2, 0.3, 0.4), (1.4, 0.7, 1.3)),
        part("Stone", "blob", "#5E646C", (-0.9, 0.35, -0.6), (0.8, 0.6, 0.7)),
    ])

# ---- desert ----

def cactus():
    # A saguaro: a tall ribbed column and two arms that turn up, a few pale flowers on top.
    g, g2 = "#4E7A3C", "#5C8A46"
    return piece("Cactus", [
        part("Column", "blob", g, (0, 2.1, 0), (0.75, 4.4, 0.75), solid=True),
        part("Top", "blob", g2, (0, 4.2, 0), (0.62, 0.7, 0.62)),
        part("ArmL", "blob", g, (-0.55, 1.9, 0), (0.9, 0.42, 0.42)),
        part("ArmLUp", "blob", g2, (-0.95, 2.6, 0), (0.42, 1.5, 0.42)),
        part("ArmR", "blob", g, (0.5, 2.6, 0), (0.8, 0.38, 0.38)),
        part("ArmRUp", "blob", g2, (0.85, 3.2, 0), (0.38, 1.2, 0.38)),
        part("Flower", "blob", "#F2E6B0", (0.1, 4.55, 0), (0.2, 0.12, 0.2)),
    ])

def cactus_small():
    # A cluster of round barrel cacti on a little mound of sand.
    return piece("CactusSmall", [
        part("Mound", "blob", "#C2A47A", (0, 0.05, 0), (1.6, 0.3, 1.4)),
        part("Barrel", "blob", "#5E8A44", (0, 0.45, 0), (0.8, 0.9, 0.8)),
        part("Barrel2", "blob", "#4C7638", (0.6, 0.32, 0.3), (0.55, 0.6, 0.55)),
        part("Barrel3", "blob", "#6A9650", (-0.5, 0.28, -0.3), (0.45, 0.5, 0.45)),
        part("Bloom", "blob", "#E0607A", (0, 0.92, 0), (0.22, 0.12, 0.22)),
    ])

def shrub_dry():
    # Sparse grey-brown scrub: a few dry heads on thin twigs.
    kids = []
    for i, (x, z, r) in enumerate(((0, 0, 0), (0.5, 0.3, 35), (-0.45, 0.2, -30), (0.1, -0.45, 15))):
        kids.append(part(f"Twig{i}", "box", "#7A6650", (x * 0.5, 0.35, z * 0.5), (0.05, 0.7, 0.05), (z * 40, 0, r)))
    kids += [part("Head", "blob", "#8C8458", (0, 0.7, 0), (1.1, 0.6, 1.0)),
             part("Head2", "blob", "#9A8A60", (0.5, 0.55, 0.3), (0.7, 0.45, 0.7)),
             part("Head3", "blob", "#7C7650", (-0.45, 0.5, 0.2), (0.65, 0.4, 0.6))]
    return piece("ShrubDry", kids)

def mesa(height, name):
    # Canyon rock in beds: stepped blocks of the strata picture, narrower toward the top, a scree
    # of fallen boulders at the foot. The beds run level whatever the block's turn.
    h1, h2, h3 = height * 0.5, height * 0.32, height * 0.18
    s = 10
    return piece(name, [
        part("Base", "box", "#C07A48", (0, h1 / 2, 0), (7, h1, 9), texture="strata", size=s, solid=True),
        part("Middle", "box", "#B46E40", (0.4, h1 + h2 / 2, -0.3), (5.6, h2, 7.2), (0, 6, 0), texture="strata", size=s, solid=True),
        part("Top", "box", "#C8845A", (0.2, h1 + h2 + h3 / 2, 0.2), (4.2, h3, 5.6), (0, -5, 0), texture="strata", size=s, solid=True),
        part("Ledge", "box", "#9A5C36", (0.4, h1 + 0.1, -0.3), (6.0, 0.25, 7.6), (0, 6, 0), texture="strata", size=s),
        part("Scree", "blob", "#A8683E", (-3.6, 0.5, 1.5), (2.2, 1.2, 1.8)),
        part("Scree2", "blob", "#B87848", (3.4, 0.4, -2.2), (1.6, 0.9, 1.5)),
    ])

# ---- the city ----

FLOOR = 3.0   # the facade picture: one floor and one window column every 3 m (a 12 m tile)

def building(name, columns, depth_columns, floors, colour, roof, extra=()):
    """A block of columns x depth_columns x floors on the facade grid, a plinth, a cornice, a flat roof
    with its parapet, a door with a canopy on the front (-Z) and what stands on the roof."""
    w, d, h = columns * FLOOR, depth_columns * FLOOR, floors * FLOOR
    kids = [
        part("Walls", "box", colour, (0, h / 2, 0), (w, h, d), texture="facade", size=12, solid=True),
        part("Plinth", "box", "#7A7670", (0, 0.35, 0), (w + 0.12, 0.7, d + 0.12)),
        part("Cornice", "box", roof, (0, h + 0.18, 0), (w + 0.4, 0.36, d + 0.4)),
        part("Roof", "box", "#5A5856", (0, h + 0.38, 0), (w - 0.3, 0.08, d - 0.3)),
        part("Door", "box", "#4A3424", (0, 1.2, -d / 2 - 0.04), (1.5, 2.4, 0.12)),
        part("DoorFrame", "box", "#D8D4CC", (0, 1.3, -d / 2 - 0.02), (1.9, 2.7, 0.06)),
        part("Canopy", "box", roof, (0, 2.8, -d / 2 - 0.45), (2.4, 0.12, 0.9)),
    ]
    kids += list(extra)
    return piece(name, kids)

def roof_box(x, z, h, w=2.2, d=2.2, colour="#8C8A86"):
    return part("RoofHouse", "box", colour, (x, h + 0.4 + 1.0, z), (w, 2.0, d))

def water_tank(x, z, h):
    return [part("Tank", "cylinder", "#7E5C40", (x, h + 0.4 + 2.2, z), (1.8, 1.8, 1.8)),
            part("TankLegs", "box", "#4A4A4C", (x, h + 0.4 + 0.65, z), (1.2, 1.3, 1.2)),
            part("TankRoof", "cone", "#5C4430", (x, h + 0.4 + 3.45, z), (2.0, 0.7, 2.0))]

def bench():
    return piece("Bench", [
        part("Seat", "box", "#8A5A34", (0, 0.45, 0), (1.8, 0.08, 0.45)),
        part("Back", "box", "#8A5A34", (0, 0.75, 0.2), (1.8, 0.35, 0.06), (-12, 0, 0)),
        part("LegL", "box", "#2E3034", (-0.75, 0.22, 0), (0.08, 0.45, 0.45)),
        part("LegR", "box", "#2E3034", (0.75, 0.22, 0), (0.08, 0.45, 0.45)),
    ])

def sign():
    return piece("Sign", [
        part("Pole", "cylinder", "#A8ACB0", (0, 1.3, 0), (0.08, 2.6, 0.08)),
        part("Plate", "box", "#2A62B8", (0, 2.45, -0.05), (0.7, 0.7, 0.04)),
        part("Arrow", "box", "#F2F2F2", (0, 2.45, -0.08), (0.4, 0.12, 0.02)),
    ])

def bin_():
    return piece("Bin", [
        part("Body", "cylinder", "#3C6E48", (0, 0.45, 0), (0.55, 0.9, 0.55)),
        part("Lid", "cylinder", "#2E563A", (0, 0.93, 0), (0.6, 0.06, 0.6)),
    ])

def hydrant():
    return piece("Hydrant", [
        part("Body", "cylinder", "#C8302C", (0, 0.35, 0), (0.28, 0.7, 0.28)),
        part("Cap", "blob", "#C8302C", (0, 0.72, 0), (0.3, 0.2, 0.3)),
        part("Nozzle", "box", "#A82824", (0, 0.45, 0), (0.48, 0.1, 0.1)),
    ])

# ---- night ----

def street_lamp():
    # A dark post with an arm reaching over the road (+Z: the builder turns it to face the road),
    # a glowing head under a hood, and the point light that lights the road around it.
    arm = 1.4
    lamp = part("Lamp", "blob", "#FFE9A8", (0, 5.55, arm), (0.6, 0.25, 0.6), emission="#FFD890")
    lamp["components"].append({"type": "Light", "kind": "Point", "color": "#FFD49A", "intensity": 2.4, "range": 19})
    return piece("StreetLamp", [
        part("Post", "cylinder", "#2A2A30", (0, 2.9, 0), (0.18, 5.8, 0.18)),
        part("Foot", "cylinder", "#2A2A30", (0, 0.25, 0), (0.34, 0.5, 0.34)),
        part("Arm", "box", "#2A2A30", (0, 5.75, arm / 2), (0.1, 0.1, arm + 0.1)),
        part("Hood", "cone", "#2A2A30", (0, 5.8, arm), (0.8, 0.3, 0.8)),
        lamp,
    ])

PREFABS = {
    "scenery-oak": (oak, "A broad oak of the countryside."),
    "scenery-poplar": (poplar, "A tall, slender poplar."),
    "scenery-birch": (lambda: birch(), "A white-barked birch."),
    "scenery-bush": (bush, "A bush of three blobs."),
    "scenery-rock": (lambda: rock(), "A grey boulder and a stone."),
    "scenery-fir": (lambda: fir(3, 6.5, "Fir"), "A fir under snow: three tiers, each capped white."),
    "scenery-fir-tall": (lambda: fir(3, 9.0, "FirTall"), "A tall fir under snow: three tiers."),
    "scenery-snow-birch": (lambda: birch(snow=True), "A bare birch in winter, snow at its foot."),
    "scenery-snow-mound": (snow_mound, "A heap of snow over a boulder."),
    "scenery-cactus": (cactus, "A saguaro cactus with two arms."),
    "scenery-cactus-small": (cactus_small, "Barrel cacti on a mound of sand."),
    "scenery-shrub-dry": (shrub_dry, "Dry desert scrub."),
    "scenery-mesa": (lambda: mesa(14, "Mesa"), "A tall block of canyon rock in beds."),
    "scenery-mesa-low": (lambda: mesa(8, "MesaLow"), "A low block of canyon rock in beds."),
    "scenery-building-a": (lambda: building("BuildingA", 3, 3, 3, "#C98A6A", "#8A5A44"), "A three-floor house, terracotta."),
    "scenery-building-b": (lambda: building("BuildingB", 2, 3, 5, "#DCCCA4", "#8C7C5C", [roof_box(0, 1.5, 15)]), "A narrow five-floor house, sand."),
    "scenery-building-c": (lambda: building("BuildingC", 3, 3, 6, "#9FB2C4", "#5A6A7C", water_tank(1.5, 1.5, 18)), "A six-floor block, blue-grey, a water tank on the roof."),
    "scenery-building-d": (lambda: building("BuildingD", 2, 3, 4, "#D2B6A6", "#7C5E50"), "A four-floor house, pink."),
    "scenery-building-e": (lambda: building("BuildingE", 3, 3, 8, "#B8BEB0", "#6A7064", [roof_box(-1.5, 1.5, 24, 2.6, 2.6)]), "An eight-floor block, grey-green."),
    "scenery-building-f": (lambda: building("BuildingF", 2, 3, 3, "#E4DED0", "#6E6A60"), "A small three-floor house, cream."),
    "scenery-bench": (bench, "A park bench."),
    "scenery-sign": (sign, "A blue street sign on a pole."),
    "scenery-bin": (bin_, "A litter bin."),
    "scenery-hydrant": (hydrant, "A fire hydrant."),
    "scenery-street-lamp": (street_lamp, "A street lamp whose head lights the road (a point light)."),
}

def write(path, obj, note):
    with open(path, "w") as f:
        f.write("// " + note + "\n")
        text = json.dumps({"format": 1, "object": obj}, indent=1)
        # Lists of plain numbers on one line.
        text = re.sub(r"\[\s*([-0-9.e,\s]*?)\s*\]", lambda m: "[" + re.sub(r"\s*\n\s*", " ", m.group(1)) + "]", text)
        f.write(text + "\n")

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
for name, (make, note) in PREFABS.items():
    write(os.path.join(root, "content", "prefabs", name + ".json"), make(), note + " Generated by tools/make-scenery.py.")
print(f"wrote {len(PREFABS)} scenery prefabs")
