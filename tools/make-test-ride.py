#!/usr/bin/env python3
"""Writes content/scenes/TestRide.json: the test ride on the level kit (the bike, its camera, the
sun and the fog come with the prefab "level"; no checkpoint ends it). Flat grass with an asphalt
road and its lane marks, a jump ramp, a 10 degree hill (up, a plateau, down), crates, cones and a
wall.

    python3 tools/make-test-ride.py            (from the repository root)

Ramps and hills are solid: each slope is a box thick enough that its underside is below the
ground everywhere, so its top is the riding surface and its sides reach down into the grass (no
slab floating over the sky). The riding surfaces are exactly where the thin slabs had them.
"""
import json, math, os, re

def obj(name, position, scale, colour, rotation=(0, 0, 0), collider=True, texture=None, size=None):
    renderer = {"type": "MeshRenderer", "mesh": "box", "color": colour}
    if texture:
        renderer["texture"] = texture
        if size: renderer["textureSize"] = size
    comps = [renderer]
    if collider: comps.append({"type": "BoxCollider"})
    return {"name": name, "position": [round(v, 4) for v in position], "rotation": [round(v, 4) for v in rotation],
            "scale": [round(v, 4) for v in scale], "components": comps}

def solid_slope(name, top_centre, pitch, length, width, thickness, colour, texture):
    """A box whose top face (centre top_centre, tilted by pitch degrees about X) is the riding
    surface, reaching thickness metres below it."""
    a = math.radians(pitch)
    # The box's up axis after the pitch: a positive pitch tips the top toward +z.
    up = (0, math.cos(a), math.sin(a))
    centre = [top_centre[i] - up[i] * thickness / 2 for i in range(3)]
    return obj(name, centre, (width, thickness, length), colour, rotation=(pitch, 0, 0), texture=texture, size=5)

def slab_top(centre, pitch):
    """The top-face centre of the old 1 m slabs: where the riding surface is."""
    a = math.radians(pitch)
    return [centre[0], centre[1] + 0.5 * math.cos(a), centre[2] + 0.5 * math.sin(a)]

GRASS, ASPHALT, DIRT, WOOD = "#8FB564", "#5A5E66", "#C2B394", "#D89548"

def scene():
    # The camera, the sun and the fog come with the level kit (prefab "level").
    objects = [
        obj("Ground", (0, -0.5, 100), (240, 1, 500), GRASS, texture="grass", size=6),
        obj("Road", (0, 0.005, 100), (5, 0.01, 500), ASPHALT, collider=False, texture="asphalt", size=3),
    ]
    for k in range(25):
        objects.append(obj(f"Dash{k}", (0, 0.012, 4 + 8 * k), (0.15, 0.01, 3), "#E8E2C8", collider=False))
    ramp_pitch = -11.3099
    objects.append(solid_slope("Ramp", slab_top((0, 0.3097, 30.0981), ramp_pitch), ramp_pitch, 8.1584, 3, 2.2, WOOD, "dirt"))
    objects.append(solid_slope("SlopeUp", slab_top((0, 2.1525, 75.0868), -10), -10, 30.4628, 8, 6.2, DIRT, "dirt"))
    plateau_top = 4.7898 + 0.5
    objects.append(obj("Plateau", (0, (plateau_top - 0.5) / 2, 105), (8, plateau_top + 0.5, 30), DIRT, texture="dirt", size=5))
    objects.append(solid_slope("SlopeDown", slab_top((0, 2.1525, 134.9132), 10), 10, 30.4628, 8, 6.2, DIRT, "dirt"))
    objects += [
        obj("Crate1", (-4, 0.5, 12), (1, 1, 1), "#C8553D", rotation=(0, 20, 0)),
        obj("Crate2", (-4.2, 1.4, 12.2), (0.8, 0.8, 0.8), "#E0A33A", rotation=(0, 45, 0)),
        obj("Crate3", (4, 0.5, 45), (1, 1, 1), "#C8553D", rotation=(0, -15, 0)),
    ]
    for k, (x, z) in enumerate([(1.2, 170), (-1.2, 180), (1.2, 190), (-1.2, 200)]):
        objects.append(obj(f"Cone{k}", (x, 0.35, z), (0.4, 0.7, 0.4), "#F07020"))
    objects += [
        obj("Wall", (0, 0.6, 240), (5, 1.2, 0.5), "#B0B4B8"),
        {"prefab": "level", "name": "Level", "overrides": {
            "Bike": {"position": [0, 0.05, 0], "components": {"VelnaRider": {"pointSayisi": 0}}},
            "Canvas/Results/Panel/Next": {"active": False}}},
        {"name": "Canvas", "components": [{"type": "Canvas", "referenceResolution": [1280, 720], "match": 1}], "children": [
            {"name": "Help", "components": [
                # Top middle, between the kit's counters (top left) and its minimap (top right).
                {"type": "RectTransform", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1],
                 "anchoredPosition": [0, -12], "sizeDelta": [520, 34]},
                {"type": "Text", "text": "Test ride: W/S throttle and brake, A/D steer", "fontSize": 22,
                 "alignment": "MiddleCenter", "color": "#FFFFFF"},
                {"type": "LocalText", "key": "testride.hint"}]}]},
    ]
    return {"format": 1, "objects": objects}

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
text = json.dumps(scene(), indent=1, ensure_ascii=False)
text = re.sub(r"\[\s*([-0-9.e\"a-zA-Z/#,\s]*?)\s*\]", lambda m: "[" + re.sub(r"\s*\n\s*", " ", m.group(1)) + "]", text)
with open(os.path.join(root, "content/scenes/TestRide.json"), "w") as f:
    f.write("// The test ride on the level kit: flat ground, a ramp, a 10° hill and obstacles; no checkpoint ends it.\n")
    f.write("// Generated by tools/make-test-ride.py: edit the figures there.\n")
    f.write(text + "\n")
