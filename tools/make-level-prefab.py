#!/usr/bin/env python3
"""Writes the level kit and the street hazards it spawns (the templates a crash leaves behind, the
rider's ragdoll content/prefabs/adamragdoll.json and the wreck content/prefabs/wreck.json, come
from tools/make-bike-prefab.py with the bike's looks):

    content/prefabs/level.json        the kit every level scene places once (see src/Game/Run/README.md)
    content/prefabs/hazard-*.json     the six street hazards (truck, figure, rolling barrel, and variants)

    python3 tools/make-level-prefab.py            (from the repository root)

Coordinates: X right, Y up, Z forward, metres. Screen positions are in the 1280 x 720 reference
resolution of the canvas. Edit the figures here, not the JSON.
"""
import json, math, os, re

# ---- small helpers ----

def rect(anchor_min, anchor_max, pivot, pos, size):
    return {"type": "RectTransform", "anchorMin": anchor_min, "anchorMax": anchor_max, "pivot": pivot,
            "anchoredPosition": pos, "sizeDelta": size}

def fill():
    return rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0])

def text(value, size, colour="#FFFFFF", align="MiddleCenter"):
    return {"type": "Text", "text": value, "fontSize": size, "alignment": align, "color": colour}

def local(key):
    # Shows the text of `key` in the chosen language (the game's tables, src/Game/Texts); the Text
    # beside it holds the English text until then.
    return {"type": "LocalText", "key": key}

def image(colour, roundness=0.0, raycast=True):
    c = {"type": "Image", "color": colour, "roundness": roundness}
    if not raycast: c["raycastTarget"] = False
    return c

def ui(name, components, children=None, active=True):
    o = {"name": name, "components": components}
    if children: o["children"] = children
    if not active: o["active"] = False
    return o

def label(name, value, size, pos, box, colour="#FFFFFF", align="MiddleCenter", anchor=(0.5, 0.5), key=None):
    a = list(anchor)
    return ui(name, [rect(a, a, a, pos, box), text(value, size, colour, align)] + ([local(key)] if key else []))

def mesh(shape, colour):
    return {"type": "MeshRenderer", "mesh": shape, "color": colour}

def part(name, shape, colour, position, scale, rotation=(0, 0, 0)):
    return {"name": name, "position": list(position), "rotation": list(rotation), "scale": list(scale),
            "components": [mesh(shape, colour)]}

# ---- the HUD and panels ----

def stat(name, caption, x, key):
    # A small dark box at the top left with a caption and a big number ("Value").
    return ui(name, [rect([0, 1], [0, 1], [0, 1], [x, -16], [150, 74]), image("#1E222AB0", 0.35, raycast=False)], [
        label("Caption", caption, 18, [0, -4], [150, 24], "#C8D0DA", anchor=(0.5, 1), key=key),
        ui("Value", [rect([0.5, 0], [0.5, 0], [0.5, 0], [0, 4], [150, 46]), text("0", 38)]),
    ])

def split():
    # Under the time: the difference to the best run at the checkpoint just passed, for 2 s
    # (the run shows and colours it: green ahead, red behind).
    return ui("Split", [rect([0, 1], [0, 1], [0, 1], [178, -96], [150, 50]), image("#1E222AB0", 0.35, raycast=False)], [
        ui("Value", [fill(), text("", 34)]),
    ], active=False)

def hud():
    return ui("HUD", [fill()], [stat("Distance", "Distance", 16, "hud.distance"), stat("Time", "Time", 178, "hud.time"), split()])

def button(name, caption, method, x, colour, key, active=True, y=34, width=190):
    return ui(name, [rect([0.5, 0], [0.5, 0], [0.5, 0], [x, y], [width, 64]), image(colour, 0.45),
                     {"type": "Button", "target": "Bike", "component": "VelnaRider", "method": method}],
              [ui("Label", [fill(), text(caption, 28), local(key)])], active=active)

def row(name, caption, y, key, x=0):
    return ui(name, [rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [x, y], [420, 44])], [
        ui("Caption", [rect([0, 0], [0.5, 1], [0, 0.5], [0, 0], [0, 0]), text(caption, 26, "#C8D0DA", "MiddleLeft"), local(key)]),
        ui("Value", [rect([0.5, 0], [1, 1], [1, 0.5], [0, 0], [0, 0]), text("0", 32, "#FFFFFF", "MiddleRight")]),
    ])

def results():
    # Hidden at the start of a run; the run shows it with "yes" or "no" and fills in the three rows.
    # KeyboardNavigation: the arrow keys or the pad move between its buttons once it shows (during the ride it has none on screen).
    # Left: the run's figures and the level's medal, best and gold times; right: the splits against
    # the best run, and "Race the new ghost" after a win that became the ghost.
    panel = ui("Panel", [rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], [900, 520]), image("#20252EF0", 0.12),
                         {"type": "KeyboardNavigation", "firstSelected": "Canvas/Results/Panel/Next"}], [
        ui("Yes", [rect([0.5, 1], [0.5, 1], [0.5, 1], [0, -22], [600, 70]), text("Level complete!", 46, "#7CD67C"), local("results.won")]),
        ui("No", [rect([0.5, 1], [0.5, 1], [0.5, 1], [0, -22], [600, 70]), text("Crashed!", 46, "#F07060"), local("results.lost")]),
        row("Km", "Distance", 150, "hud.distance", -210),
        row("Time", "Time (s)", 105, "results.time", -210),
        row("Coins", "Coins", 60, "results.coins", -210),
        row("Medal", "Medal", 15, "results.medal", -210),
        row("Best", "Best", -30, "results.best", -210),
        row("Gold", "Gold time", -75, "results.gold", -210),
        ui("Splits", [rect([0.5, 0.5], [0.5, 0.5], [0.5, 1], [235, 172], [380, 200])], [
            ui("Caption", [rect([0, 1], [1, 1], [0.5, 1], [0, 0], [0, 34]), text("Splits", 26, "#C8D0DA", "MiddleLeft"), local("results.splits")]),
            ui("Value", [rect([0, 0], [1, 1], [0.5, 1], [0, -38], [0, -38]), text("", 22, "#FFFFFF", "UpperLeft")]),
        ]),
        button("RaceGhost", "Race the new ghost", "RaceGhost", 235, "#7A5AB8", "results.race", active=False, y=120, width=340),
        button("Restart", "Restart", "yenidenoyna", -205, "#E86A33", "results.restart"),
        button("Menu", "Menu", "MainMenu", 0, "#3C6EA8", "results.menu"),
        button("Next", "Next", "Level2", 205, "#3C9A5A", "results.next"),
    ])
    return ui("Results", [fill(), image("#00000070")], [panel])

def canvas():
    # The control panels and the minimap are the platform's own prefabs (content/prefabs).
    minimap = {"prefab": "minimap", "name": "Minimap",
               "overrides": {"": {"components": {"Minimap": {"target": "../Bike"}}}}}
    # HudLayout fits the canvas to the window's shape and keeps the results panel clear of the rest.
    pieces = ["HUD/Distance", "HUD/Time", "Minimap", "ButtonPanel/Left", "ButtonPanel/Right", "ButtonPanel/Throttle",
              "ButtonPanel/Brake", "TiltPanel/Gauge", "TiltPanel/Throttle", "TiltPanel/Brake"]
    layout = {"type": "HudLayout", "results": "Canvas/Results/Panel", "around": ["Canvas/" + p for p in pieces]}
    return ui("Canvas", [{"type": "Canvas", "referenceResolution": [1280, 720], "match": 1}, layout],
              [hud(), minimap, {"prefab": "buttonpanel", "name": "ButtonPanel"}, {"prefab": "tiltpanel", "name": "TiltPanel"},
               results()])

# ---- the kit ----

HAZARDS = {"counter": "hazard-counter", "zombie": "hazard-zombie", "track": "hazard-truck",
           "counterV": "hazard-counterV", "zombieV": "hazard-zombieV", "trackV": "hazard-truckV"}

def level():
    rider = {
        # The bike's own parts, inside the bike prefab.
        "bike1": "chassis/bike1", "bike2": "chassis/bike2", "bike3": "chassis/bike3", "bike4": "chassis/bike4",
        "ses": "ses", "kazaneffect": "WinEffect",
        # The kit's parts beside the bike.
        "meter": "../Canvas/HUD/Distance/Value", "zamantext": "../Canvas/HUD/Time/Value",
        "finalmenu": "../Canvas/Results", "next": "../Canvas/Results/Panel/Next",
        "yes": "../Canvas/Results/Panel/Yes", "no": "../Canvas/Results/Panel/No",
        "menuKmText": "../Canvas/Results/Panel/Km/Value", "menuTimeText": "../Canvas/Results/Panel/Time/Value",
        "menuParaText": "../Canvas/Results/Panel/Coins/Value",
        "menuMedalText": "../Canvas/Results/Panel/Medal/Value", "menuBestText": "../Canvas/Results/Panel/Best/Value",
        "menuGoldText": "../Canvas/Results/Panel/Gold/Value", "menuSplitsText": "../Canvas/Results/Panel/Splits/Value",
        "raceGhost": "../Canvas/Results/Panel/RaceGhost", "splitText": "../Canvas/HUD/Split/Value",
        "tiltkontrol": "../Canvas/TiltPanel", "butonkontrol": "../Canvas/ButtonPanel",
        "playercam": "../PlayerCam", "diecam": "../DieCam",
        "adamragdoll": {"prefab": "adamragdoll"}, "bike1Die": {"prefab": "wreck"},
        "pointSayisi": 3,
    }
    for field, prefab in HAZARDS.items():
        rider[field] = {"prefab": prefab}
    win = {"name": "WinEffect", "position": [0, 1.6, 0], "components": [
        {"type": "ParticleEmitter", "emit": True, "rate": 60, "lifetime": 1.6, "size": 0.12, "endSize": 0.05,
         "color": [1.0, 0.84, 0.25, 0.95], "startSpeed": 4.5, "spread": 70, "gravity": 0.6, "maxParticles": 120}]}
    return {
        "name": "Level",
        "children": [
            {"prefab": "bike", "name": "Bike", "position": [0, 0.05, 0],
             "overrides": {"": {"components": {"VelnaRider": rider}}},
             "children": [win, {"name": "MapMarker", "components": [
                 {"type": "MinimapMarker", "shape": "Arrow", "color": "#FFFFFF", "size": 18, "rotateWithObject": True,
                  "order": 10, "mapCentre": True}]}]},
            {"name": "PlayerCam", "position": [0, 2, -5], "components": [
                {"type": "Camera", "fieldOfView": 60, "farClip": 500, "backgroundColor": "#BCD2E6"},
                {"type": "ColorGrading"},
                # Placed by the follow camera's own figures: high behind the rider, looking over him.
                {"type": "FollowCamera", "target": "Bike"}]},
            {"name": "DieCam", "active": False, "position": [0, 4, -8], "components": [
                {"type": "Camera", "depth": 1, "fieldOfView": 55, "farClip": 500, "backgroundColor": "#BCD2E6"},
                {"type": "ColorGrading"},
                {"type": "FollowCamera", "target": "Bike", "distance": 7.5, "height": 4.5, "lookHeight": 0.3,
                 "lookAhead": 0, "followSharpness": 1.5, "turnSharpness": 0.5}]},
            # The player's volumes, and the music: the countryside's loop; each theme sets its own.
            {"name": "Sound", "components": [
                {"type": "SoundVolumes"},
                {"type": "AudioSource", "clip": "sounds/music-country.wav", "music": True, "loop": True, "playOnAwake": True, "volume": 0.5}]},
            # The countryside's light and sky; each theme of tools/make-levels.py sets its own.
            {"name": "Sun", "rotation": [50, -35, 0], "components": [{"type": "Light", "color": "#FFF2D8", "intensity": 0.95}]},
            {"name": "Lighting", "components": [
                {"type": "SceneLighting", "ambientColor": "#6E7C8E", "groundAmbientColor": "#4C4A36", "skyColor": "#4A82C8",
                 "clouds": 0.5, "fogColor": "#BCD2E6", "fogStart": 40, "fogEnd": 260}]},
            # Below every level: falling off an edge enters the catch volume, which loses the run;
            # the floor under it stops whatever falls further.
            {"name": "CatchVolume", "tag": "Engel2", "position": [0, -25, 0], "components": [
                {"type": "BoxCollider", "IsTrigger": True, "Size": [6000, 30, 6000]}]},
            {"name": "CatchFloor", "tag": "Engel", "position": [0, -41, 0], "components": [
                {"type": "BoxCollider", "Size": [6000, 2, 6000]}]},
            canvas(),
            # The platform's pause menu (Esc or the pad's Start during a run); it finds the bike itself.
            {"prefab": "pausemenu", "name": "PauseMenu"},
        ],
    }

# ---- street hazards ----

def hazard(name, motion, tag, trigger, body_size, body_centre, kids, **settings):
    collider = {"type": "BoxCollider", "enabled": False, "Center": body_centre, "Size": body_size}
    if trigger: collider["IsTrigger"] = True
    comp = {"type": "StreetHazard", "motion": motion, "body": ""}
    comp.update(settings)
    return {"name": name, "tag": tag, "components": [collider, comp], "children": kids}

def wheel_set(x, z, r=0.5, width=0.34):
    # A tyre, its rim and hub, the hub facing out on the side it stands on.
    out = 1 if x > 0 else -1
    return [part("tyre", "cylinder", "#1C1C1E", [x, r, z], [2 * r, width, 2 * r], (0, 0, 90)),
            part("rim", "cylinder", "#B8BCC2", [x + out * (width / 2 + 0.005), r, z], [1.1 * r, 0.02, 1.1 * r], (0, 0, 90)),
            part("hub", "cylinder", "#6A6E74", [x + out * (width / 2 + 0.02), r, z], [0.35 * r, 0.04, 0.35 * r], (0, 0, 90))]

def truck(name, colour, **settings):
    # A cab at the front (+Z: the way it drives) with its windscreen, grille, bumper and head lamps,
    # a box trailer with ribs and a dark underside, on three axles of wheels with rims.
    kids = [part("trailer", "box", colour, [0, 2.0, -1.0], [2.45, 2.7, 5.6]),
            part("trailerBase", "box", "#2A2C30", [0, 0.62, -1.0], [2.2, 0.3, 5.6]),
            part("trailerRoof", "box", "#D8D8D8", [0, 3.38, -1.0], [2.5, 0.06, 5.65])]
    for k in range(6):
        kids.append(part("rib", "box", "#8C8C90", [0, 2.0, -3.6 + k * 1.04], [2.5, 2.7, 0.06]))
    kids += [part("cab", "box", "#E8E8EC", [0, 1.55, 2.55], [2.3, 2.1, 1.7]),
             part("cabRoof", "box", "#D0D0D6", [0, 2.72, 2.4], [2.2, 0.25, 1.4]),
             part("windscreen", "box", "#30404C", [0, 2.0, 3.41], [2.0, 0.8, 0.03]),
             part("sideWindowL", "box", "#30404C", [-1.16, 2.0, 2.75], [0.03, 0.65, 0.9]),
             part("sideWindowR", "box", "#30404C", [1.16, 2.0, 2.75], [0.03, 0.65, 0.9]),
             part("grille", "box", "#3A3C40", [0, 1.05, 3.41], [1.6, 0.6, 0.04]),
             part("bumper", "box", "#5A5C60", [0, 0.55, 3.45], [2.4, 0.25, 0.15]),
             part("lampL", "box", "#FFF4D0", [-0.9, 1.0, 3.42], [0.3, 0.18, 0.03]),
             part("lampR", "box", "#FFF4D0", [0.9, 1.0, 3.42], [0.3, 0.18, 0.03]),
             part("stepL", "box", "#5A5C60", [-1.2, 0.55, 2.3], [0.15, 0.1, 0.6]),
             part("stepR", "box", "#5A5C60", [1.2, 0.55, 2.3], [0.15, 0.1, 0.6])]
    for z in (-3.0, -1.9, 2.5):
        for x in (-1.05, 1.05):
            kids += wheel_set(x, z)
    o = hazard(name, "Oncoming", "Engel", False, [2.4, 3.0, 7.6], [0, 1.6, 0], kids, **settings)
    # Its engine, heard louder as it comes near.
    o["components"].append({"type": "AudioSource", "clip": "sounds/truck.wav", "loop": True, "playOnAwake": True, "volume": 0.9,
                            "spatialBlend": 1, "minDistance": 6})
    return o

# The figure: the rider's skeleton (the same bones, named for the same humanoid) standing up, drawn
# with few-faced blobs, walking with a clip of its own as it crosses.
FIGURE_BONES = {
    "hips": "Hips", "spine": "Hips/Spine", "chest": "Hips/Spine/Chest", "neck": "Hips/Spine/Chest/Neck",
    "head": "Hips/Spine/Chest/Neck/Head",
    "leftUpperArm": "Hips/Spine/Chest/LeftUpperArm", "leftForearm": "Hips/Spine/Chest/LeftUpperArm/LeftForearm",
    "leftHand": "Hips/Spine/Chest/LeftUpperArm/LeftForearm/LeftHand",
    "rightUpperArm": "Hips/Spine/Chest/RightUpperArm", "rightForearm": "Hips/Spine/Chest/RightUpperArm/RightForearm",
    "rightHand": "Hips/Spine/Chest/RightUpperArm/RightForearm/RightHand",
    "leftThigh": "Hips/LeftThigh", "leftShin": "Hips/LeftThigh/LeftShin", "leftFoot": "Hips/LeftThigh/LeftShin/LeftFoot",
    "rightThigh": "Hips/RightThigh", "rightShin": "Hips/RightThigh/RightShin", "rightFoot": "Hips/RightThigh/RightShin/RightFoot",
}

def bone(name, position, meshes, children=()):
    return {"name": name, "position": list(position), "children": list(meshes) + list(children)}

def limb(colour, length, thick):
    # A limb hanging down from its joint: a stretched blob from the joint to the next one.
    return part("mesh", "blob", colour, [0, -length / 2, 0], [thick, length + thick * 0.6, thick])

def walk_clip():
    def track(b, keys): return {"bone": b, "keys": [[round(k, 3) for k in key] for key in keys]}
    def swing(b, amp, phase=0.0, bias=0.0, n=8, half=False):
        keys = []
        for i in range(n + 1):
            t = i / n
            v = math.sin(2 * math.pi * (t + phase))
            if half: v = max(v, 0.0)
            keys.append([t, bias + amp * v, 0, 0])
        return track(b, keys)
    # One stride a second: the thighs swing 26 degrees each way, a knee bends as its foot comes
    # forward, the arms swing against the legs, the hips bob twice a stride.
    return {"name": "walk", "length": 1, "loop": True, "tracks": [
        swing("LeftThigh", -26), swing("RightThigh", -26, 0.5),
        swing("LeftShin", 38, 0.12, 4, half=True), swing("RightShin", 38, 0.62, 4, half=True),
        swing("LeftUpperArm", 20, 0.0, 3), swing("RightUpperArm", 20, 0.5, 3),
        swing("LeftForearm", -12, 0.0, -14), swing("RightForearm", -12, 0.5, -14),
        swing("Spine", 2, 0.25), swing("Head", -2, 0.25)],
        "hipsShift": [[t / 8, 0, 0.025 * abs(math.cos(2 * math.pi * t / 8)) - 0.02, 0] for t in range(9)]}

def figure(name, shirt, trousers="#3A3A42", hair="#3A2A1E", skin="#D8A07C", **settings):
    def arm(side, sgn):
        hand = bone(side + "Hand", [0, -0.27, 0], [part("mesh", "blob", skin, [0, -0.05, 0], [0.08, 0.12, 0.08])])
        fore = bone(side + "Forearm", [0, -0.28, 0], [limb(skin if shirt == "#E8E0D0" else shirt, 0.26, 0.085)], [hand])
        return bone(side + "UpperArm", [sgn * 0.22, 0.13, 0], [limb(shirt, 0.28, 0.11)], [fore])
    def leg(side, sgn):
        foot = bone(side + "Foot", [0, -0.44, 0], [part("mesh", "box", "#262626", [0, -0.04, 0.05], [0.11, 0.08, 0.26])])
        shin = bone(side + "Shin", [0, -0.44, 0], [limb(trousers, 0.42, 0.12)], [foot])
        return bone(side + "Thigh", [sgn * 0.1, -0.04, 0], [limb(trousers, 0.44, 0.16)], [shin])
    head = bone("Head", [0, 0.1, 0], [part("mesh", "blob", skin, [0, 0.1, 0.01], [0.22, 0.26, 0.24]),
                                      part("hair", "blob", hair, [0, 0.16, -0.02], [0.24, 0.18, 0.25]),
                                      part("nose", "box", skin, [0, 0.08, 0.12], [0.04, 0.05, 0.04])])
    neck = bone("Neck", [0, 0.2, 0], [part("mesh", "blob", skin, [0, 0.04, 0], [0.1, 0.12, 0.1])], [head])
    chest = bone("Chest", [0, 0.15, 0], [part("mesh", "blob", shirt, [0, 0.06, 0], [0.44, 0.34, 0.26]),
                                         part("collar", "blob", shirt, [0, 0.18, 0], [0.3, 0.1, 0.2])],
                 [neck, arm("Left", -1), arm("Right", 1)])
    spine = bone("Spine", [0, 0.1, 0], [part("mesh", "blob", shirt, [0, 0.04, 0], [0.36, 0.26, 0.22])], [chest])
    hips = bone("Hips", [0, 0.95, 0], [part("mesh", "blob", trousers, [0, -0.02, 0], [0.34, 0.2, 0.22]),
                                       part("belt", "box", "#2A2420", [0, 0.06, 0], [0.33, 0.05, 0.21])],
                [spine, leg("Left", -1), leg("Right", 1)])
    o = hazard(name, "Crossing", "Engel2", True, [0.6, 1.8, 0.5], [0, 0.9, 0], [hips], **settings)
    humanoid = {"type": "Humanoid", "clips": [walk_clip()]}
    humanoid.update(FIGURE_BONES)
    o["components"] += [{"type": "Animator"}, humanoid]
    return o

def barrel(name, colour, **settings):
    # A steel drum on its side: the shell, a rim at each end, two rolling hoops and the lids.
    kids = [{"name": "Drum", "position": [0, 0.45, 0], "children": [
        part("shell", "cylinder", colour, [0, 0, 0], [0.88, 1.1, 0.88], (0, 0, 90)),
        part("rimL", "cylinder", "#9A9EA4", [-0.53, 0, 0], [0.92, 0.06, 0.92], (0, 0, 90)),
        part("rimR", "cylinder", "#9A9EA4", [0.53, 0, 0], [0.92, 0.06, 0.92], (0, 0, 90)),
        part("hoopL", "cylinder", "#9A9EA4", [-0.18, 0, 0], [0.905, 0.05, 0.905], (0, 0, 90)),
        part("hoopR", "cylinder", "#9A9EA4", [0.18, 0, 0], [0.905, 0.05, 0.905], (0, 0, 90)),
        part("lidL", "cylinder", "#6A6E74", [-0.555, 0, 0], [0.8, 0.01, 0.8], (0, 0, 90)),
        part("lidR", "cylinder", "#6A6E74", [0.555, 0, 0], [0.8, 0.01, 0.8], (0, 0, 90)),
        part("bung", "cylinder", "#4A4E54", [0.56, 0.25, 0], [0.1, 0.02, 0.1], (0, 0, 90))]}]
    o = hazard(name, "Rolling", "Engel2", True, [1.2, 0.9, 0.9], [0, 0.45, 0], kids, spin="Drum", **settings)
    # Its rumble on the road, heard louder as it comes near.
    o["components"].append({"type": "AudioSource", "clip": "sounds/roll.wav", "loop": True, "playOnAwake": True, "volume": 0.8,
                            "spatialBlend": 1, "minDistance": 3})
    return o

# ---- writing ----

def write(path, obj, note):
    with open(path, "w") as f:
        f.write("// " + note + "\n")
        text_ = json.dumps({"format": 1, "object": obj}, indent=1, ensure_ascii=False)
        # Lists of plain numbers (and strings) on one line.
        text_ = re.sub(r"\[\s*([-0-9.e\"a-zA-Z/,\s]*?)\s*\]", lambda m: "[" + re.sub(r"\s*\n\s*", " ", m.group(1)) + "]", text_)
        f.write(text_ + "\n")

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
prefabs = os.path.join(root, "content/prefabs")
GEN = "Generated by tools/make-level-prefab.py: edit the figures there."
write(os.path.join(prefabs, "level.json"), level(),
      "The level kit: the ridden bike, cameras, HUD, control panels, results panel and catch volume. " + GEN)
# Oncoming in the lane to the bike's left; the variants come from further ahead, faster, or closer.
write(os.path.join(prefabs, "hazard-truck.json"), truck("Truck", "#D8A030", ahead=90, side=-3.6, speed=9),
      "Street hazard: an oncoming truck. " + GEN)
write(os.path.join(prefabs, "hazard-truckV.json"), truck("TruckV", "#4A78B0", ahead=140, side=-4.2, speed=12),
      "Street hazard: an oncoming truck, the variant. " + GEN)
write(os.path.join(prefabs, "hazard-zombie.json"), figure("Zombie", "#6A4A8A", ahead=45, side=-6.5, speed=1.4, crossTo=-2.2),
      "Street hazard: a figure crossing toward the middle of the road and back. " + GEN)
write(os.path.join(prefabs, "hazard-zombieV.json"), figure("ZombieV", "#C86A3A", trousers="#2C3E62", hair="#C8A060", skin="#C08868", ahead=70, side=-7.5, speed=1.8, crossTo=-2.6),
      "Street hazard: a crossing figure, the variant. " + GEN)
write(os.path.join(prefabs, "hazard-counter.json"), barrel("Barrel", "#C85A28", ahead=60, side=-2.8, speed=4),
      "Street hazard: a barrel rolling down the other lane. " + GEN)
write(os.path.join(prefabs, "hazard-counterV.json"), barrel("BarrelV", "#2F6690", ahead=80, side=-3.4, speed=5.5),
      "Street hazard: a rolling barrel, the variant. " + GEN)
