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
import json, math, os, sys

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
                 "Generated by tools/make-levels.py.",
                 [kit((0, 0.05, 0), 3, "Level2"), title_canvas("First Ride", "level.1"), {"name": "Track", "children": track + cps}]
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
                 "Generated by tools/make-levels.py.",
                 [kit((2, 0.05, 0), 3, "Level3"), title_canvas("High Street", "level.2"), {"name": "Track", "children": track + cps}]
                 + line("Level/Bike", points, names, 32))

# ---- themes: ground, road, sky, fog, light and the scenery beside the road ----

# sky: the horizon's colour (the cameras' background and the fog's colour, so that what lies beyond
# the fog's end is not drawn) and the sky's overhead; ambient: the light from the sky above and from
# the ground below; sun: colour, strength and the direction it shines in (pitch down, heading).
THEMES = {
    "country": dict(ground="#8FB564", ground_tex="grass", road="#5A5E66", road_tex="asphalt", line="#E8E2C8",
                    sky=("#BCD2E6", "#4A82C8"), fog=(40, 260), sun=("#FFF2D8", 0.95, (38, 150)),
                    ambient=("#6E7C8E", "#4C4A36"), clouds=0.5, stars=0,
                    water="#3F7FB0", wall="#8C8478"),
    "city": dict(ground="#A9A8A4", ground_tex="paving", road="#4A4E56", road_tex="asphalt", line="#F0F0F0",
                 sky=("#C6CDD6", "#6A8CB8"), fog=(30, 220), sun=("#FFF0DC", 0.9, (50, -35)),
                 ambient=("#6E7482", "#4E4C48"), clouds=0.65, stars=0,
                 water="#35607E", wall="#6E6A66"),
    "desert": dict(ground="#C9AE86", ground_tex="sand", road="#9C8062", road_tex="dirt", line="#F4E2B8",
                   sky=("#EBD5B2", "#5F90C6"), fog=(50, 300), sun=("#FFE6C0", 1.0, (26, 200)),
                   ambient=("#7C7062", "#6A5038"), clouds=0.15, stars=0,
                   water="#3C8CA0", wall="#A0643C"),
    # Snow: a low, pale sun and a strong blue sky light, so what the sun misses is blue-grey.
    "snow": dict(ground="#EEF2F6", ground_tex="snow", road="#8A929C", road_tex="asphalt", line="#F8F8FF",
                 sky=("#DAE2EC", "#8AA6C8"), fog=(25, 190), sun=("#F6F2E8", 0.62, (26, 160)),
                 ambient=("#7A8CAA", "#8C96A6"), clouds=0.7, stars=0,
                 water="#6A8FB0", wall="#B0B8C2"),
    # Night: a faint moon, stars, and the street lamps and the bike's head lamp lighting the road.
    "night": dict(ground="#56744E", ground_tex="grass", road="#50545E", road_tex="asphalt", line="#F0E6A0",
                  sky=("#1C2644", "#060A1A"), fog=(30, 190), sun=("#9FB4E8", 0.28, (55, 30)),
                  ambient=("#28304C", "#16181E"), clouds=0.2, stars=1,
                  water="#1C3050", wall="#4A4A52"),
}

def theme_overrides(t):
    """What a theme changes in the kit: the cameras' background, the sun, the sky, ambient light and fog."""
    horizon, overhead = t["sky"]
    sky = {"components": {"Camera": {"backgroundColor": horizon}}}
    near, far = t["fog"]
    colour, strength, (pitch, heading) = t["sun"]
    o = {"PlayerCam": sky, "DieCam": sky,
         "Sun": {"rotation": [pitch, heading, 0], "components": {"Light": {"color": colour, "intensity": strength}}},
         "Lighting": {"components": {"SceneLighting": {
             "ambientColor": t["ambient"][0], "groundAmbientColor": t["ambient"][1], "skyColor": overhead,
             "clouds": t["clouds"], "stars": t["stars"], "fogColor": horizon, "fogStart": near, "fogEnd": far}}}}
    if t["stars"] > 0:
        # After dark the bike's head lamp is on.
        o["Bike/HeadLamp"] = {"components": {"Light": {"intensity": 3.0}}}
        o["Bike/HeadLamp/lens"] = {"components": {"MeshRenderer": {"emission": "#FFF4D0"}}}
    return o

def scenery(theme, name, x, z, k, toward=(1.0, 0.0)):
    """One piece of scenery at (x, z) beside the road, made of our primitives; k varies it; toward is
    the level direction from it to the road."""
    if theme == "country":
        return {"name": name, "position": [x, 0, z], "children": [
            box("Trunk", (0, 1.2, 0), (0.5, 2.4, 0.5), "#6B4A2F", solid=False, shape="cylinder"),
            box("Crown", (0, 3.4, 0), (2.6 + k % 3 * 0.4, 2.6, 2.6), "#3E6B35", solid=False, shape="sphere")]}
    if theme == "city":
        h = 7 + (k * 5) % 11
        colours = ["#B86A4B", "#D8C49A", "#8FA6B8", "#C9B1A0", "#9BB07A"]
        return box(name, (x, h / 2, z), (7, h, 9), colours[k % 5], solid=False)
    if theme == "desert":
        h = 6 + (k * 7) % 10
        return {"name": name, "position": [x, 0, z], "rotation": [0, k * 37 % 90, 0], "children": [
            box("Rock", (0, h / 2, 0), (6, h, 8), "#B0703F" if k % 2 else "#C4814A", solid=False),
            box("Cap", (0.5, h + 0.6, 0.3), (4.5, 1.2, 6), "#9A5C33", solid=False)]}
    if theme == "snow":
        return {"name": name, "position": [x, 0, z], "children": [
            box("Trunk", (0, 0.8, 0), (0.4, 1.6, 0.4), "#5A3E2A", solid=False, shape="cylinder"),
            box("Low", (0, 2.2, 0), (2.4, 1.8, 2.4), "#2F5A40", solid=False, shape="sphere"),
            box("High", (0, 3.6, 0), (1.5, 1.8, 1.5), "#F4F8FF", solid=False, shape="sphere")]}
    # night: street lamps at the kerb, a glowing head on an arm over the road on a dark post, each a
    # lamp that lights the road around it
    tx, tz = toward
    arm = 1.4
    yaw = math.degrees(math.atan2(tx, tz))
    lamp = box("Lamp", (tx * arm, 5.55, tz * arm), (0.6, 0.25, 0.6), "#FFE9A8", solid=False, shape="sphere")
    lamp["components"][0]["emission"] = "#FFD890"
    lamp["components"].append({"type": "Light", "kind": "Point", "color": "#FFD49A", "intensity": 2.4, "range": 19})
    return {"name": name, "position": [x, 0, z], "children": [
        box("Post", (0, 2.9, 0), (0.18, 5.8, 0.18), "#2A2A30", solid=False, shape="cylinder"),
        box("Arm", (tx * arm / 2, 5.75, tz * arm / 2), (0.1, 0.1, arm + 0.1), "#2A2A30", solid=False, rotation=(0, yaw, 0)),
        box("Hood", (tx * arm, 5.75, tz * arm), (0.75, 0.14, 0.75), "#2A2A30", solid=False, shape="cylinder"),
        lamp]}

# ---- the level description: pieces along a path ----
#
# A level is a list of pieces the road goes through, from the start to the last checkpoint:
#   ("straight", m)               road ahead
#   ("turn", degrees, radius)     a bend, positive to the right
#   ("jump", height)              a kicker on the road: take it at speed and land beyond
#   ("hill", m, height)           a slope up, a flat top of m metres, a slope down
#   ("bridge", m)                 a raised deck of m metres over water (falling in loses the run)
#   ("plank", m, width)           the same over a narrow plank
#   ("obstacle", side, kind)      on the road here: side -1 left, 1 right; kind "crate", "barrel" ("Engel")
#                                 or "puddle" (a trigger, "Engel2"); the line steers round it
#   ("row", n, every, kind)       n obstacles, each amid its stretch of `every` metres, sides taking turns
#   ("checkpoint",)               a gate here (the level ends with one anyway)
#   ("traffic", m, kind, lane)    a street of m metres where a hazard comes down lane `lane` (-1 left, 1 right)
#                                 from its far end as the bike rides in: kind "truck", "truckV" (faster;
#                                 "Engel"), "barrel", "barrelV" (rolling, "Engel2"); the line keeps to the other lane
#   ("crossing", m, side, kind)   a street of m metres where a figure ("figure", "figureV": "Engel2") waits
#                                 at the kerb on `side` midway and, as the bike comes near, walks across
#                                 into the far lane and back, again and again: time it, or wait
# Scenery of the theme lines both sides; the ground and walls are sized to the path.

RAMP_DEG = 9.0

# The kit's street hazard templates (tools/make-level-prefab.py), by the level description's names.
HAZARD_PREFABS = {"truck": "hazard-truck", "truckV": "hazard-truckV", "barrel": "hazard-counter",
                  "barrelV": "hazard-counterV", "figure": "hazard-zombie", "figureV": "hazard-zombieV"}

def turtle_frame(x, z, yaw):
    r = math.radians(yaw)
    return (math.sin(r), math.cos(r)), (math.cos(r), -math.sin(r))  # forward, right on the ground

class Path:
    def __init__(self, name, theme, road, start_yaw=0.0):
        self.t = THEMES[theme]
        self.theme = theme
        self.road = road
        self.x, self.z, self.yaw = 0.0, 0.0, start_yaw
        self.objects, self.waypoints, self.spots = [], [], []  # spots: road centres for scenery and bounds
        self.names = []
        self.n = {}
        self.length = 0.0
        self.obstacles = 0
        self.hazards = 0
        self.side_flip = 1

    def id(self, kind):
        self.n[kind] = self.n.get(kind, 0) + 1
        return f"{kind}{self.n[kind]}"

    def at(self, ahead, side=0.0):
        (fx, fz), (rx, rz) = turtle_frame(self.x, self.z, self.yaw)
        return (round(self.x + fx * ahead + rx * side, 3), round(self.z + fz * ahead + rz * side, 3))

    def piece(self, name, children):
        self.objects.append({"name": name, "position": [round(self.x, 3), 0, round(self.z, 3)],
                             "rotation": [0, round(self.yaw, 3), 0], "children": children})

    def advance(self, m):
        self.x, self.z = self.at(m)
        self.length += m
        self.spots.append((self.x, self.z, self.yaw))

    def point(self, ahead=0.0, side=0.0):
        x, z = self.at(ahead, side)
        name = f"P{len(self.waypoints) + 1}"
        self.waypoints.append((name, (x, 0, z)))
        self.names.append("AutopilotLine/" + name)

    def road_strip(self, m, y=0.005, width=None):
        w = width or self.road
        kids = [box("Road", (0, y, m / 2), (w, 0.01, m + 0.4), self.t["road"], solid=False, texture=self.t["road_tex"])]
        for i in range(int(m // 10)):
            kids.append(box(f"Dash{i}", (0, y + 0.007, 5 + i * 10), (0.15, 0.01, 3), self.t["line"], solid=False))
        return kids

    def straight(self, m):
        self.piece(self.id("Straight"), self.road_strip(m))
        self.advance(m)
        self.point()

    def turn(self, degrees, radius):
        steps = max(2, int(abs(degrees) / 10))
        d = degrees / steps
        chord = 2 * radius * math.sin(math.radians(abs(d)) / 2)
        for s in range(steps):
            self.yaw += d / 2
            self.piece(self.id("Bend"), self.road_strip(chord + 0.6)[:1])
            self.advance(chord)
            self.yaw += d / 2
            if s % 2 == 1 or s == steps - 1: self.point()

    def ramp(self, name, length, rise, width, tex="dirt", colour="#C8A070", down=False):
        """A solid slope from the ground (or from `rise`, going down) over `length` metres ahead."""
        a = math.atan2(rise, length)
        slope = math.hypot(length, rise)
        t = 2.0
        if not down:
            cy, cz, pitch = rise / 2 - t / 2 * math.cos(a), length / 2 + t / 2 * math.sin(a), -math.degrees(a)
        else:
            cy, cz, pitch = rise / 2 - t / 2 * math.cos(a), length / 2 - t / 2 * math.sin(a), math.degrees(a)
        return box(name, (0, round(cy, 4), round(cz, 4)), (width, t, round(slope, 4)), colour,
                   rotation=(round(pitch, 4), 0, 0), texture=tex)

    def jump(self, height):
        length = height / math.tan(math.radians(RAMP_DEG * 1.3))
        self.piece(self.id("Jump"), self.road_strip(length + 14) + [
            self.ramp("Kicker", length, height, self.road - 1, colour="#D8B070")])
        self.point(length)
        self.advance(length + 14)
        self.point()

    def raised(self, kind, m, height, width, water):
        up = height / math.tan(math.radians(RAMP_DEG))
        kids = self.road_strip(up * 2 + m)[:1] if not water else []
        kids.append(self.ramp("Up", up, height, width, tex=self.t["road_tex"], colour=self.t["road"]))
        deck_colour = "#8A6A48" if kind != "Hill" else self.t["road"]
        kids.append(box("Deck", (0, height / 2, up + m / 2), (width, height, m + 0.2), deck_colour,
                        texture="dirt" if kind != "Hill" else self.t["road_tex"]))
        down = self.ramp("Down", up, height, width, tex=self.t["road_tex"], colour=self.t["road"], down=True)
        down["position"][2] = round(down["position"][2] + up + m, 4)
        kids.append(down)
        if water:
            # Water under the deck and round it: riding or falling in loses the run.
            kids.append({"name": "Water", "tag": "Engel2", "position": [0, 0.02, round(up + m / 2, 3)],
                         "components": [mesh("box", self.t["water"]),
                                        {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 0.1, 0], "Size": [1, 12, 1]}],
                         "scale": [36, 0.02, round(m - 2, 3)]})
        self.piece(self.id(kind), kids)
        self.point(up + 1)
        self.point(up + m - 1)
        self.advance(2 * up + m)
        self.point()

    def hill(self, m, height):
        self.raised("Hill", m, height, self.road, water=False)

    def bridge(self, m):
        self.raised("Bridge", m, 1.2, self.road, water=True)

    def plank(self, m, width):
        self.raised("Plank", m, 1.0, width, water=True)

    def obstacle(self, side, kind, ahead=0.0, approach=9):
        x, z = self.at(ahead, side * (self.road / 2 - 1.2))
        name = self.id(kind.capitalize())
        if kind == "crate":
            o = box(name, (x, 0.5, z), (1.3, 1, 1.3), "#C8553D", "Engel", rotation=(0, self.yaw + 15, 0))
        elif kind == "barrel":
            o = box(name, (x, 0.6, z), (1, 1.2, 1), "#2F6690", "Engel", shape="cylinder")
        else:  # a puddle of oil: a trigger tagged "Engel2"
            o = {"name": name, "tag": "Engel2", "position": [x, 0.02, z], "rotation": [0, self.yaw, 0],
                 "scale": [1.8, 0.02, 2.4], "components": [mesh("cylinder", "#1A1A22"),
                 {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 0, 0], "Size": [1, 40, 1]}]}
        self.objects.append(o)
        self.obstacles += 1
        # Round it on the other side of the road: a point before it and one beside it.
        self.point(ahead - approach, -side * 1.4)
        self.point(ahead, -side * 1.6)

    def hazard(self, kind, ahead, settings):
        """A street hazard placed here (its forward the way the bike rides); it waits out of sight until
        the bike is `wake` metres from the spot, then comes into play `side` metres to the right of it."""
        x, z = self.at(ahead)
        name = self.id({"truck": "Truck", "barrel": "Roller", "figure": "Walker"}[kind.rstrip("V")])
        self.objects.append({"prefab": HAZARD_PREFABS[kind], "name": name, "position": [x, 0, z],
                             "rotation": [0, round(self.yaw, 3), 0],
                             "overrides": {"": {"components": {"StreetHazard": settings}}}})
        self.hazards += 1

    def traffic(self, m, kind, lane):
        # The hazard starts at the far end in its lane, woken as the bike rides in; the bike keeps to
        # the other lane, a metre in from the road's edge, and comes back to the middle at the end.
        lateral = round(self.road / 2 - 1.0, 3)
        self.piece(self.id("Street"), self.road_strip(m))
        self.hazard(kind, m, {"side": lane * lateral, "wake": m + 4})
        self.point(12, -lane * lateral)
        self.point(m * 0.85, -lane * lateral)
        self.advance(m)
        self.point()

    def crossing(self, m, side, kind="figure"):
        # The figure comes from beyond the kerb and turns back in the far lane, past the middle.
        self.piece(self.id("Street"), self.road_strip(m))
        self.hazard(kind, m / 2, {"side": round(side * (self.road / 2 + 1.5), 3),
                                  "crossTo": round(-side * (self.road / 2 - 0.6), 3), "wake": 40})
        self.advance(m)
        self.point()

    def row(self, n, every, kind):
        # Each obstacle in the middle of its own stretch of road, sides taking turns; the line swings
        # across between them.
        for i in range(n):
            self.side_flip = -self.side_flip
            self.piece(self.id("Straight"), self.road_strip(every))
            self.obstacle(self.side_flip, kind, every / 2, approach=min(9, every / 2 - 2))
            self.advance(every)
        self.point()

    def checkpoint(self):
        name = self.id("Checkpoint")
        x, z = self.at(0)
        self.objects.append(checkpoint(name, (x, 0, z), self.road + 2, round(self.yaw, 3)))
        self.names.append("Track/" + name)
        self.straight(6)

# ---- free ride: a large open yard with two loops of road, jumps, a hill and ramps ----

def free():
    p = Path("Free ride", "country", 7)
    # Loop A: an oval to the right with a kicker on each long side.
    p.x, p.z, p.yaw = 0.0, -20.0, 0.0
    for piece in [("straight", 60), ("jump", 1.0), ("turn", 180, 40), ("straight", 60), ("jump", 1.0), ("turn", 180, 40)]:
        getattr(p, piece[0])(*piece[1:])
    # Loop B: an oval to the left over a hill, further back.
    p.x, p.z, p.yaw = -120.0, -110.0, 90.0
    for piece in [("straight", 50), ("hill", 20, 2.0), ("turn", -180, 30), ("straight", 95.25), ("turn", -180, 30)]:
        getattr(p, piece[0])(*piece[1:])
    half = 150
    track = [ground(-half, half, -half, half, "#9CB870")]
    track += walls(-half, half, -half, half, height=2)
    # Loose ramps on the grass between the loops, each facing its own way.
    ramps = [((-60, 40), 30), ((-100, 90), -90), ((110, -60), 200), ((20, -90), 120), ((120, 120), 45), ((-40, -30), 160)]
    for i, ((x, z), yaw) in enumerate(ramps):
        track.append({"name": f"Ramp{i}", "position": [x, 0, z], "rotation": [0, yaw, 0], "children": [
            p.ramp("Slope", 7, 1.3, 5, colour="#D8B070")]})
    for i, (x, z) in enumerate([(-70, 10), (90, -100), (-20, 120), (-130, 40), (130, 10), (40, -130)]):
        track.append(box(f"Cone{i}", (x, 0.45, z), (0.6, 0.9, 0.6), "#F08A24", "Engel", shape="cylinder"))
    # Trees round the edge of the yard.
    for i in range(24):
        a = i / 24 * 2 * math.pi
        track.append(scenery("country", f"Tree{i}", round(math.cos(a) * 135, 3), round(math.sin(a) * 135, 3), i))
    # Gates to ride through for the fun of it: there is no last one, they never end the ride.
    cps = [checkpoint("Gate1", (0, 0, 30), 9), checkpoint("Gate2", (80, 0, 40), 9, 180),
           checkpoint("Gate3", (-95, 0, -110), 9, 90)]
    return scene("Free ride: a large open yard with two loops of road, jumps, a hill, ramps and gates; "
                 "no checkpoint ends the ride. Generated by tools/make-levels.py.",
                 [kit((0, 0.05, -32), 0, None), title_canvas("Free ride", "level.Free"), {"name": "Track", "children": track + p.objects + cps}])

def build(number, title, theme, road, pieces, cruise=30, next_level=None):
    p = Path(title, theme, road)
    p.straight(12)
    for piece in pieces:
        getattr(p, piece[0])(*piece[1:])
    p.straight(4)
    p.checkpoint()
    # The last gate: the line ends in it, so drop the points after it.
    while not p.names[-1].startswith("Track/"):
        p.names.pop()
    p.straight(30)
    cps = sum(1 for n in p.names if n.startswith("Track/"))
    xs = [s[0] for s in p.spots] + [0]
    zs = [s[1] for s in p.spots] + [0]
    x0, x1, z0, z1 = min(xs) - 30, max(xs) + 30, min(zs) - 30, max(zs) + 30
    t = p.t
    track = [box("Ground", ((x0 + x1) / 2, -0.5, (z0 + z1) / 2), (x1 - x0, 1, z1 - z0), t["ground"], texture=t["ground_tex"])]
    track += walls(x0, x1, z0, z1, height=1.5, colour=t["wall"])
    # Scenery both sides every so often, kept clear of the road everywhere along it.
    centres = [(s[0], s[1]) for s in p.spots]
    k = 0
    for i, (x, z, yaw) in enumerate(p.spots[::3]):
        (fx, fz), (rx, rz) = turtle_frame(x, z, yaw)
        for side in (-1, 1):
            # Street lamps stand at the kerb; the rest further off.
            off = road / 2 + (1.2 if theme == "night" and k % 2 == 0 else (9 if theme in ("city", "desert") else 5) + (k % 3))
            sx, sz = x + rx * off * side, z + rz * off * side
            if min((sx - cx) ** 2 + (sz - cz) ** 2 for cx, cz in centres) < (off - 1) ** 2: continue
            if not (x0 + 3 < sx < x1 - 3 and z0 + 3 < sz < z1 - 3): continue
            track.append(scenery(theme, f"Scenery{k}", round(sx, 3), round(sz, 3), k, (round(-rx * side, 4), round(-rz * side, 4))))
            k += 1
    overrides_next = next_level
    level = kit((0, 0.05, 0), cps, overrides_next)
    level["overrides"].update(theme_overrides(t))
    note = (f"Level {number}, \"{title}\": {theme}, {round(p.length)} m, {count(cps, 'checkpoint')}, {count(p.obstacles, 'obstacle')}"
            + (f", {count(p.hazards, 'street hazard')}" if p.hazards else "") + ". "
            "Generated by tools/make-levels.py.")
    return scene(note, [level, title_canvas(title, f"level.{number}"), {"name": "Track", "children": track + p.objects}]
                 + line("Level/Bike", list(enumerate([w for _, w in p.waypoints], 1)), p.names, cruise))

def count(n, thing):
    return f"{n} {thing}" + ("" if n == 1 else "s")

def title_canvas(title, key):
    """The level's name in the middle of the screen for the first seconds of the ride, on a dark
    backing like the HUD's boxes so it reads over a pale snow sky as well as a night one."""
    width = min(1100, 31 * len(title) + 96)  # about the name's width at 56 px, plus a margin
    return {"name": "Title", "components": [{"type": "Canvas", "referenceResolution": [1280, 720], "match": 1}],
            "children": [{"name": "Name", "components": [
                {"type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5],
                 "anchoredPosition": [0, 150], "sizeDelta": [width, 84]},
                {"type": "Image", "color": "#1E222AB0", "roundness": 0.4},
                {"type": "LevelTitle", "seconds": 3}],
                "children": [{"name": "Label", "components": [
                    {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
                     "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
                    {"type": "Text", "text": title, "fontSize": 56, "alignment": "MiddleCenter", "color": "#FFFFFF"},
                    # The name in the chosen language (the game's tables, src/Game/Texts).
                    {"type": "LocalText", "key": key}]}]}]}

# ---- the levels from 3 on: the description a designer edits ----

LEVELS = [
    (3, "Meadow Bend", "country", 7, [("straight", 60), ("turn", 40, 60), ("straight", 50), ("obstacle", 1, "crate", 10),
                                      ("straight", 40), ("checkpoint",), ("turn", -40, 60), ("straight", 80)]),
    (4, "Market Street", "city", 7, [("straight", 70), ("row", 3, 30, "barrel"), ("checkpoint",), ("turn", 60, 50),
                                     ("straight", 80), ("obstacle", -1, "crate", 10), ("straight", 60)]),
    (5, "Red Canyon", "desert", 6.5, [("straight", 60), ("jump", 0.8), ("straight", 40), ("checkpoint",), ("turn", -50, 55),
                                      ("straight", 50), ("row", 2, 30, "crate"), ("checkpoint",), ("turn", 50, 55), ("straight", 70)]),
    (6, "Frozen Lake", "snow", 6.5, [("straight", 60), ("bridge", 24), ("straight", 40), ("checkpoint",), ("turn", 70, 50),
                                     ("straight", 60), ("row", 3, 30, "puddle"), ("straight", 40), ("checkpoint",), ("straight", 60)]),
    (7, "Lamplight Lane", "night", 6.5, [("straight", 60), ("row", 3, 28, "barrel"), ("checkpoint",), ("crossing", 60, -1, "figure"), ("turn", -60, 45),
                                         ("hill", 20, 1.5), ("straight", 50), ("checkpoint",), ("turn", 60, 45), ("jump", 0.9), ("straight", 70)]),
    (8, "Orchard Hills", "country", 6, [("straight", 50), ("hill", 24, 2.0), ("straight", 30), ("checkpoint",), ("turn", 80, 45),
                                        ("row", 3, 26, "crate"), ("checkpoint",), ("turn", -80, 45), ("plank", 20, 3.2), ("straight", 60),
                                        ("checkpoint",), ("jump", 1.0), ("straight", 70)]),
    (9, "Canyon Floor", "desert", 6, [("straight", 60), ("row", 3, 28, "crate"), ("checkpoint",), ("turn", -70, 50), ("jump", 1.0),
                                      ("straight", 50), ("hill", 20, 2.0), ("checkpoint",), ("turn", 70, 50), ("row", 2, 30, "puddle"), ("straight", 70)]),
    (10, "Pine Pass", "snow", 6, [("straight", 60), ("plank", 18, 3.0), ("straight", 40), ("checkpoint",), ("turn", 60, 45),
                                  ("row", 3, 26, "barrel"), ("checkpoint",), ("turn", -60, 45), ("hill", 24, 2.2), ("straight", 60),
                                  ("checkpoint",), ("straight", 60)]),
    (11, "Old Town", "city", 6, [("straight", 50), ("row", 4, 26, "barrel"), ("checkpoint",), ("turn", 90, 40), ("traffic", 110, "truck", -1),
                                 ("obstacle", 1, "crate", 12), ("straight", 40), ("checkpoint",), ("turn", -90, 40),
                                 ("crossing", 60, 1, "figure"), ("jump", 1.0),
                                 ("straight", 50), ("row", 2, 28, "crate"), ("checkpoint",), ("straight", 60)]),
    (12, "Moonlit Bridges", "night", 6, [("straight", 50), ("bridge", 26), ("straight", 40), ("checkpoint",), ("traffic", 100, "barrel", -1), ("turn", -70, 45),
                                         ("row", 3, 26, "puddle"), ("checkpoint",), ("turn", 70, 45), ("bridge", 30), ("straight", 40),
                                         ("checkpoint",), ("row", 2, 28, "barrel"), ("straight", 60)]),
    (13, "Windmill Road", "country", 5.5, [("straight", 50), ("jump", 1.1), ("straight", 40), ("checkpoint",), ("turn", 80, 45),
                                           ("row", 4, 24, "crate"), ("checkpoint",), ("turn", -80, 45), ("plank", 22, 2.8), ("straight", 40),
                                           ("checkpoint",), ("hill", 26, 2.4), ("straight", 40), ("row", 2, 26, "barrel"), ("straight", 60)]),
    (14, "Mesa Run", "desert", 5.5, [("straight", 50), ("row", 3, 24, "crate"), ("checkpoint",), ("turn", -60, 45), ("jump", 1.1),
                                     ("straight", 40), ("turn", 60, 45), ("hill", 24, 2.4), ("checkpoint",), ("row", 3, 24, "puddle"),
                                     ("turn", -50, 50), ("straight", 50), ("checkpoint",), ("jump", 1.2), ("straight", 40), ("checkpoint",),
                                     ("straight", 50)]),
    (15, "Glacier Way", "snow", 5.5, [("straight", 50), ("bridge", 28), ("straight", 30), ("checkpoint",), ("turn", 70, 45),
                                      ("row", 4, 24, "barrel"), ("checkpoint",), ("turn", -70, 45), ("plank", 24, 2.8), ("straight", 30),
                                      ("checkpoint",), ("turn", 50, 50), ("row", 3, 24, "puddle"), ("checkpoint",), ("straight", 70)]),
    (16, "Harbour Streets", "city", 5.5, [("straight", 50), ("row", 4, 24, "barrel"), ("checkpoint",), ("traffic", 110, "truck", -1), ("turn", -90, 40),
                                          ("jump", 1.1), ("straight", 40), ("row", 3, 24, "crate"), ("checkpoint",), ("turn", 90, 40),
                                          ("bridge", 30), ("straight", 30), ("checkpoint",), ("crossing", 60, -1, "figure"),
                                          ("traffic", 100, "barrel", 1), ("turn", 60, 45),
                                          ("row", 3, 24, "puddle"),
                                          ("checkpoint",), ("straight", 80)]),
    (17, "Firefly Fields", "night", 5, [("straight", 50), ("row", 4, 24, "crate"), ("checkpoint",), ("crossing", 60, 1, "figure"), ("turn", 80, 40), ("hill", 26, 2.4),
                                        ("straight", 30), ("checkpoint",), ("turn", -80, 40), ("plank", 24, 2.6), ("straight", 30),
                                        ("row", 3, 24, "barrel"), ("checkpoint",), ("turn", 60, 45), ("jump", 1.2), ("straight", 40),
                                        ("checkpoint",), ("traffic", 120, "truckV", -1), ("straight", 20)]),
    (18, "Stone Arches", "desert", 5, [("straight", 50), ("jump", 1.2), ("straight", 30), ("row", 4, 24, "crate"), ("checkpoint",),
                                       ("turn", -80, 40), ("bridge", 30), ("straight", 30), ("checkpoint",), ("turn", 80, 40),
                                       ("row", 4, 24, "puddle"), ("checkpoint",), ("turn", -60, 45), ("hill", 28, 2.6), ("straight", 30),
                                       ("checkpoint",), ("row", 3, 24, "barrel"), ("straight", 80)]),
    (19, "Avalanche Alley", "snow", 5, [("straight", 50), ("row", 5, 22, "barrel"), ("checkpoint",), ("turn", 90, 40), ("plank", 26, 2.6),
                                        ("straight", 30), ("checkpoint",), ("turn", -90, 40), ("jump", 1.2), ("straight", 30),
                                        ("row", 4, 22, "crate"), ("checkpoint",), ("turn", 70, 45), ("hill", 28, 2.6), ("straight", 30),
                                        ("checkpoint",), ("row", 3, 24, "puddle"), ("straight", 90)]),
    (20, "Rush Hour", "city", 5, [("straight", 50), ("traffic", 110, "truck", -1), ("row", 5, 22, "barrel"), ("checkpoint",),
                                  ("crossing", 60, -1, "figure"), ("turn", -90, 40), ("bridge", 30),
                                  ("straight", 30), ("row", 4, 22, "crate"), ("checkpoint",), ("traffic", 120, "truckV", -1), ("turn", 90, 40), ("jump", 1.2),
                                  ("straight", 30), ("row", 4, 22, "puddle"), ("checkpoint",), ("crossing", 60, 1, "figureV"),
                                  ("turn", -70, 45), ("plank", 26, 2.6), ("straight", 30), ("checkpoint",), ("traffic", 100, "barrelV", 1),
                                  ("row", 3, 24, "barrel"), ("straight", 60)]),
    (21, "Midnight Marsh", "night", 4.8, [("straight", 50), ("plank", 28, 2.5), ("straight", 30), ("row", 4, 22, "puddle"), ("checkpoint",),
                                          ("turn", 80, 40), ("traffic", 110, "truck", -1), ("row", 5, 22, "crate"), ("checkpoint",), ("crossing", 60, -1, "figureV"),
                                          ("turn", -80, 40), ("bridge", 32),
                                          ("straight", 30), ("checkpoint",), ("turn", 60, 45), ("jump", 1.3), ("straight", 30),
                                          ("row", 4, 22, "barrel"), ("checkpoint",), ("traffic", 100, "barrelV", -1), ("straight", 30)]),
    (22, "High Meadows", "country", 4.8, [("straight", 50), ("hill", 30, 2.8), ("straight", 30), ("row", 5, 22, "crate"), ("checkpoint",),
                                          ("turn", -90, 40), ("plank", 28, 2.5), ("straight", 30), ("checkpoint",), ("turn", 90, 40),
                                          ("row", 5, 22, "barrel"), ("checkpoint",), ("traffic", 120, "truck", -1), ("turn", -60, 45), ("jump", 1.3), ("straight", 30),
                                          ("row", 4, 22, "puddle"), ("checkpoint",), ("turn", 60, 45), ("straight", 120)]),
    (23, "Sandstorm", "desert", 4.6, [("straight", 50), ("row", 6, 22, "crate"), ("checkpoint",), ("turn", 90, 40), ("jump", 1.3),
                                      ("straight", 30), ("bridge", 34), ("straight", 30), ("checkpoint",), ("turn", -90, 40),
                                      ("row", 5, 22, "puddle"), ("checkpoint",), ("turn", 70, 45), ("plank", 30, 2.5), ("straight", 30),
                                      ("checkpoint",), ("row", 5, 22, "barrel"), ("checkpoint",), ("traffic", 120, "truckV", -1), ("hill", 30, 2.8),
                                      ("straight", 30)]),
    (24, "The Long Winter", "snow", 4.5, [("straight", 50), ("row", 6, 22, "barrel"), ("checkpoint",), ("crossing", 60, 1, "figureV"),
                                          ("turn", -90, 40), ("plank", 30, 2.4),
                                          ("straight", 30), ("row", 5, 22, "crate"), ("checkpoint",), ("turn", 90, 40), ("jump", 1.4),
                                          ("straight", 30), ("bridge", 34), ("straight", 30), ("checkpoint",), ("turn", -70, 45),
                                          ("row", 6, 22, "puddle"), ("checkpoint",), ("traffic", 120, "truckV", -1), ("turn", 70, 45), ("hill", 32, 3.0),
                                          ("straight", 30), ("row", 5, 22, "crate"), ("checkpoint",), ("traffic", 100, "barrelV", 1),
                                          ("straight", 40)]),
]

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
scenes = os.path.join(root, "content/scenes")
out = {"1": level1(), "2": level2(), "Free": free()}
last = max(n for n, *_ in LEVELS)
for number, title, theme, road, pieces in LEVELS:
    out[str(number)] = build(number, title, theme, road, pieces, next_level=f"Level{number + 1}" if number < 24 else None)
check = "--check" in sys.argv
stale = []
for name, text in out.items():
    path = os.path.join(scenes, name + ".json")
    if check:
        old = open(path).read() if os.path.exists(path) else None
        if old != text: stale.append(name)
    else:
        with open(path, "w") as f:
            f.write(text)
if stale:
    sys.exit("tools/make-levels.py: these scenes differ from what the level descriptions build "
             f"(run python3 tools/make-levels.py): {', '.join(stale)}")
