#!/usr/bin/env python3
"""Writes the first level scenes on the level kit (content/prefabs/level.json):

    content/scenes/1.json      a short gentle ride: three checkpoints, a few crates to ride round
    content/scenes/2.json      a street: hazards come down the other lane (the bike's spawner runs here)
    content/scenes/Free.json   an open yard with ramps and no last checkpoint to reach

    python3 tools/make-first-levels.py            (from the repository root)

Each scene places the kit once (named "Level"), sets the bike's start and the number of checkpoint
entries that wins, binds the results panel's next button, and adds the ground, walls, checkpoints,
obstacles and the autopilot's waypoint line. X right, Y up, Z forward, metres.
"""
import json, os

def mesh(shape, colour, texture=None):
    m = {"type": "MeshRenderer", "mesh": shape, "color": colour}
    # A ground picture from content/textures (tools/make-textures.py), tinted by the colour.
    if texture: m["texture"] = texture
    return m

def box(name, position, scale, colour, tag=None, rotation=(0, 0, 0), solid=True, shape="box", texture=None):
    o = {"name": name, "position": list(position), "rotation": list(rotation), "scale": list(scale),
         "components": [mesh(shape, colour, texture)]}
    if solid: o["components"].append({"type": "BoxCollider"})
    if tag: o["tag"] = tag
    return o

def kit(start, points, next_level, yaw=0):
    overrides = {"Bike": {"position": list(start), "rotation": [0, yaw, 0],
                          "components": {"VelnaRider": {"pointSayisi": points}}}}
    if next_level:
        overrides["Canvas/Results/Panel/Next"] = {"components": {"Button": {"method": next_level}}}
    else:
        # No level after this one: the results panel offers restart and menu only.
        overrides["Canvas/Results/Panel/Next"] = {"active": False}
    return {"prefab": "level", "name": "Level", "overrides": overrides}

def checkpoint(name, position, width, yaw=0):
    """A gate across the way: two posts and a banner to see, a trigger volume tagged "Finish"."""
    x, y, z = position
    return {"name": name, "tag": "Finish", "position": [x, y, z], "rotation": [0, yaw, 0], "components": [
        {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1.5, 0], "Size": [width, 3, 1]},
        {"type": "MinimapMarker", "shape": "Diamond", "color": "#E86A33", "size": 16, "keepOnEdge": True}],
        "children": [
            box("PostL", (-width / 2 - 0.2, 1.6, 0), (0.25, 3.2, 0.25), "#F2F2F2", solid=False),
            box("PostR", (width / 2 + 0.2, 1.6, 0), (0.25, 3.2, 0.25), "#F2F2F2", solid=False),
            box("Banner", (0, 3.3, 0), (width + 0.6, 0.5, 0.08), "#E86A33", solid=False),
        ]}

def line(rider, points, names, cruise):
    return [{"name": "AutopilotLine", "components": [
        {"type": "AutopilotLine", "rider": rider, "waypoints": names, "cruiseSpeed": cruise}],
        "children": [{"name": f"P{i}", "position": list(p)} for i, p in points]}]

def walls(x0, x1, z0, z1, height=1.2, colour="#8C8478"):
    """Walls round the ground, tagged "Engel": riding into one ends the run."""
    w, d = x1 - x0, z1 - z0
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    return [
        box("WallL", (x0 - 0.5, height / 2, cz), (1, height, d + 2), colour, "Engel"),
        box("WallR", (x1 + 0.5, height / 2, cz), (1, height, d + 2), colour, "Engel"),
        box("WallStart", (cx, height / 2, z0 - 0.5), (w, height, 1), colour, "Engel"),
        box("WallEnd", (cx, height / 2, z1 + 0.5), (w, height, 1), colour, "Engel"),
    ]

def ground(x0, x1, z0, z1, colour="#8FB564"):
    return box("Ground", ((x0 + x1) / 2, -0.5, (z0 + z1) / 2), (x1 - x0, 1, z1 - z0), colour, texture="grass")

def scene(note, objects):
    return "// " + note + "\n" + json.dumps({"format": 1, "objects": objects}, indent=1, ensure_ascii=False) + "\n"

# ---- level 1: a gentle ride on a country road ----

def level1():
    track = [ground(-20, 20, -20, 360), box("Road", (0, 0.005, 170), (6, 0.01, 380), "#5A5E66", solid=False, texture="asphalt")]
    track += walls(-20, 20, -20, 360)
    for i, z in enumerate(range(8, 350, 12)):
        track.append(box(f"Dash{i}", (0, 0.012, z), (0.15, 0.01, 3), "#E8E2C8", solid=False))
    # Crates on the road to ride round: one on the right at 60 m, one on the left at 150 m, a pair at 240 m.
    track += [
        box("Crate1", (1.6, 0.5, 60), (1.2, 1, 1.2), "#C8553D", "Engel"),
        box("Crate2", (-1.6, 0.5, 150), (1.2, 1, 1.2), "#C8553D", "Engel", (0, 20, 0)),
        box("Barrel1", (1.4, 0.6, 240), (1, 1.2, 1), "#2F6690", "Engel", shape="cylinder"),
        box("Barrel2", (2.6, 0.6, 242), (1, 1.2, 1), "#2F6690", "Engel", shape="cylinder"),
    ]
    for i, z in enumerate(range(20, 350, 30)):
        track.append(box(f"Tree{i}", (-9 if i % 2 else 10, 2.5, z), (1.6, 5, 1.6), "#3E6B35", solid=False, shape="cylinder"))
    cps = [checkpoint("Checkpoint1", (0, 0, 110), 6), checkpoint("Checkpoint2", (0, 0, 210), 6),
           checkpoint("Checkpoint3", (0, 0, 320), 6)]
    points = [(1, (-1.2, 0, 50)), (2, (-1.0, 0, 75)), (3, (1.2, 0, 140)), (4, (1.0, 0, 165)),
              (5, (-0.4, 0, 230)), (6, (-0.4, 0, 252))]
    names = ["AutopilotLine/P1", "AutopilotLine/P2", "Track/Checkpoint1", "AutopilotLine/P3", "AutopilotLine/P4",
             "Track/Checkpoint2", "AutopilotLine/P5", "AutopilotLine/P6", "Track/Checkpoint3"]
    return scene("Level 1: a short gentle ride, three checkpoints and a few crates to ride round. "
                 "Generated by tools/make-first-levels.py.",
                 [kit((0, 0.05, 0), 3, "Level2"), {"name": "Track", "children": track + cps}]
                 + line("Level/Bike", points, names, 30))

# ---- level 2: the street, where hazards come down the other lane ----

def level2():
    length = 640
    track = [ground(-12, 12, -20, length), box("Road", (0, 0.005, length / 2 - 10), (8, 0.01, length + 20), "#50545C", solid=False, texture="asphalt"),
             box("KerbL", (-4.6, 0.08, length / 2 - 10), (1.2, 0.16, length + 20), "#9A9A9A", solid=False),
             box("KerbR", (4.6, 0.08, length / 2 - 10), (1.2, 0.16, length + 20), "#9A9A9A", solid=False)]
    for i, z in enumerate(range(5, length, 10)):
        track.append(box(f"Dash{i}", (0, 0.012, z), (0.15, 0.01, 4), "#F0F0F0", solid=False))
    # Houses along both sides, one wall each tagged "Engel".
    colours = ["#B86A4B", "#D8C49A", "#8FA6B8", "#C9B1A0", "#9BB07A"]
    for i, z in enumerate(range(0, length, 24)):
        h = 6 + (i * 7) % 9
        track.append(box(f"HouseL{i}", (-9.5, h / 2, z + 10), (4.5, h, 18), colours[i % 5], "Engel"))
        track.append(box(f"HouseR{i}", (9.5, h / 2, z + 4), (4.5, h + 2, 18), colours[(i + 2) % 5], "Engel"))
    track += walls(-12, 12, -20, length, height=3)
    cps = [checkpoint("Checkpoint1", (0, 0, 200), 8), checkpoint("Checkpoint2", (0, 0, 400), 8),
           checkpoint("Checkpoint3", (0, 0, 600), 8)]
    # The bike keeps to the right lane; the hazards come down the left one.
    # The gates span the whole road: the line keeps to the right lane up to each gate's middle.
    points = [(1, (2, 0, 100)), (2, (2, 0, 188)), (3, (2, 0, 300)), (4, (2, 0, 388)), (5, (2, 0, 500)), (6, (2, 0, 588))]
    names = ["AutopilotLine/P1", "AutopilotLine/P2", "Track/Checkpoint1", "AutopilotLine/P3", "AutopilotLine/P4",
             "Track/Checkpoint2", "AutopilotLine/P5", "AutopilotLine/P6", "Track/Checkpoint3"]
    return scene("Level 2: a street; the bike's spawner sends trucks, figures and barrels down the other lane. "
                 "Generated by tools/make-first-levels.py.",
                 [kit((2, 0.05, 0), 3, "Level3"), {"name": "Track", "children": track + cps}]
                 + line("Level/Bike", points, names, 32))

# ---- free ride: an open yard with ramps ----

def free():
    track = [ground(-120, 120, -120, 120, "#9CB870")]
    track += walls(-120, 120, -120, 120, height=2)
    ramps = [((0, 0, 40), 0), ((-45, 0, 10), -90), ((40, 0, -30), 150), ((60, 0, 60), 45), ((-60, 0, -70), 200)]
    for i, ((x, y, z), yaw) in enumerate(ramps):
        # A wedge of 12°: a box tilted about its own x axis and sunk into the ground, 2 m thick so
        # that it is solid under its whole riding surface (no sky beneath the lip).
        track.append({"name": f"Ramp{i}", "position": [x, 0, z], "rotation": [0, yaw, 0], "children": [
            box("Slope", (0, -0.1825, 0.1663), (5, 2, 8), "#D8B070", rotation=(-12, 0, 0), texture="dirt")]})
    for i, (x, z) in enumerate([(20, 20), (-25, 45), (30, -60), (-70, 30), (80, -10), (-20, -90)]):
        track.append(box(f"Cone{i}", (x, 0.45, z), (0.6, 0.9, 0.6), "#F08A24", "Engel", shape="cylinder"))
    # Gates to ride through for the fun of it: there is no last one, they never end the ride.
    cps = [checkpoint("Gate1", (0, 0, 80), 6), checkpoint("Gate2", (-80, 0, 0), 6, 90),
           checkpoint("Gate3", (80, 0, 80), 6, 45)]
    return scene("Free ride: an open yard with ramps and gates; no checkpoint ends the ride. "
                 "Generated by tools/make-first-levels.py.",
                 [kit((0, 0.05, -20), 0, None), {"name": "Track", "children": track + cps}])

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
scenes = os.path.join(root, "content/scenes")
for name, text in (("1", level1()), ("2", level2()), ("Free", free())):
    with open(os.path.join(scenes, name + ".json"), "w") as f:
        f.write(text)
