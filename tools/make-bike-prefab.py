#!/usr/bin/env python3
"""Writes the bike prefabs in content/prefabs/: bike.json (the ridden pedal bicycle, built of
primitives, with its physics wheels, rigid body and drive settings and its animated rider), the four
bikes' models and still bikes (bike-model-N.json, bike-display-N.json, from the look table in
tools/bikelooks.py), the parts they share (bike-wheel, bike-crank, bike-handlebar, bike-fender),
wreck.json (the ridden bike's model on its side after a crash), adamragdoll.json (the rider's
ragdoll) and wheelslip.json (the dust puff).

    python3 tools/make-bike-prefab.py            (from the repository root)

Coordinates are in the bike root's space: X right, Y up, Z forward, metres; the root stands on the
ground half way between the axles. Edit the figures here and in tools/bikelooks.py, not the JSON.
"""
import json, math, os, re, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from bikelooks import BIKES, model_prefab, display_prefab  # noqa: E402

RENDER = "--no-renderers" not in sys.argv

R = 0.34            # tyre radius
AXLE_Z = 0.53       # axles at z = ±AXLE_Z
WHEEL_Y = 0.43      # physics wheel centre at full compression
SUSPENSION = 0.15
AXLE_Y = 0.34       # where the visible axles sit at rest (the suspension a little compressed)

def r3(v): return [round(x, 4) for x in v]

def sub(a, b): return [a[i] - b[i] for i in range(3)]
def add(a, b): return [a[i] + b[i] for i in range(3)]
def mid(a, b): return [(a[i] + b[i]) / 2 for i in range(3)]
def length(v): return math.sqrt(sum(x * x for x in v))

def renderer(mesh, colour):
    return [{"type": "MeshRenderer", "mesh": mesh, "color": colour}] if RENDER else []

def part(name, mesh, colour, position, scale, rotation=(0, 0, 0)):
    return {"name": name, "position": r3(position), "rotation": r3(rotation), "scale": r3(scale),
            "components": renderer(mesh, colour)}

def tube(name, a, b, thickness, colour):
    """A box from point a to point b (both with the same x), its long side along the line."""
    d = sub(b, a)
    pitch = math.degrees(math.atan2(-d[1], d[2]))
    return part(name, "box", colour, mid(a, b), (thickness, thickness, length(d)), (pitch, 0, 0))

def ring(prefix, radius, width, thickness, segments, colour, centre=(0, 0, 0), start=0, end=360):
    """Boxes around the local X axis, angle 0 at +Z, growing toward +Y."""
    out = []
    span = (end - start) / segments
    seg_len = 2 * math.pi * radius * abs(span) / 360 * 1.08
    for k in range(segments):
        th = math.radians(start + span * (k + 0.5))
        p = [centre[0], centre[1] + radius * math.sin(th), centre[2] + radius * math.cos(th)]
        out.append(part(f"{prefix}{k}", "box", colour, p, (width, thickness, seg_len), (90 - math.degrees(th), 0, 0)))
    return out

def wheel():
    children = ring("tyre", R - 0.022, 0.045, 0.044, 18, "#1E1E20")
    children += ring("rim", R - 0.05, 0.03, 0.018, 18, "#C8CCD2")
    for k in range(8):
        children.append(part(f"spoke{k}", "box", "#D8DCE0", (0, 0, 0), (0.006, 0.006, 2 * (R - 0.05)), (k * 22.5, 0, 0)))
    children.append(part("hub", "cylinder", "#9098A0", (0, 0, 0), (0.06, 0.1, 0.06), (0, 0, 90)))
    return {"name": "Wheel", "children": children}

def look_part(entry):
    """One extra part of a look: ("tube", name, from, to, thickness, colour) or (mesh, name, colour, position, scale[, rotation])."""
    if entry[0] == "tube":
        _, name, a, b, thickness, colour = entry
        return tube(name, a, b, thickness, colour)
    mesh, name, colour, position, scale = entry[:5]
    return part(name, mesh, colour, position, scale, entry[5] if len(entry) > 5 else (0, 0, 0))

def model(look):
    """What bike look["number"]'s frame carries: tubes, stays, seat post, saddle, brake lamp and its extras."""
    colour, bb, seat_top = look["frame"], look["bottom_bracket"], look["seat_top"]
    head_top, head_bottom, tube_t, stays_t = look["head_top"], look["head_bottom"], look["tube"], look["stays"]
    ra = [0, AXLE_Y, -AXLE_Z]
    kids = [
        tube("seatTube", bb, seat_top, tube_t, colour),
        tube("topTube", seat_top, head_top, tube_t, colour),
        tube("downTube", bb, head_bottom, tube_t * 1.15, colour),
        tube("headTube", head_bottom, head_top, tube_t * 1.3, colour),
    ]
    for side, x in (("L", -0.06), ("R", 0.06)):
        kids.append(tube("chainStay" + side, [x, bb[1], bb[2]], [x, ra[1], ra[2]], stays_t, colour))
        kids.append(tube("seatStay" + side, [x, seat_top[1] - 0.04, seat_top[2]], [x, ra[1], ra[2]], stays_t, colour))
    # One rider sits on every model: the seat post reaches up to the same saddle height on each.
    post_top = [0, SADDLE_Y - 0.02, seat_top[2] - 0.03]
    kids.append(tube("seatPost", seat_top, post_top, 0.025, "#B0B4B8"))
    kids.append(part("seat", "box", look["saddle"], [0, SADDLE_Y, seat_top[2] - 0.05], look["saddle_size"]))
    # The brake lamp over the back of the rear tyre on a short stay, where the camera behind sees it.
    lamp_at = [0, AXLE_Y + R + 0.08, -AXLE_Z - 0.08]
    kids.append(tube("lampStay", [0, seat_top[1] - 0.04, seat_top[2]], lamp_at, 0.018, colour))
    lamp = part("brakeLamp", "box", "#521010", lamp_at, (0.12, 0.06, 0.035))
    lamp["components"] = lamp["components"] + [{"type": "BrakeLamp"}] if RENDER else []
    kids.append(lamp)
    kids.extend(look_part(e) for e in look["extra"])
    return {"name": f"BikeModel{look['number']}", "children": kids}

def models():
    """The four models as the ride and the wreck place them: bike1 shown, the others hidden."""
    out = []
    for look in BIKES:
        o = {"prefab": model_prefab(look["number"]), "name": f"bike{look['number']}"}
        if look["number"] != 1: o["active"] = False
        out.append(o)
    return out

# ---- the rider (skeleton, clips, IK) and the handlebar the hands hold ----

SADDLE_Y = 1.02                # the saddle's centre on every bike model: the rider sits there
BAR = [0, 1.06, 0.44]          # the handlebar's pivot (top of the stem), in the rider's space
GRIP = (0.30, 0.02, 0.02)      # each grip's centre from the pivot (x mirrored on the left)
HAND_TURN = (25, 0, 0)         # the hands' turn on the grips (Euler degrees), fingers forward over the bar
STAND_FOOT = [-0.30, 0.0, -0.08]  # where the left foot stands on the ground at a stop

def capsule_rot(d):
    """Euler angles (degrees) turning local +Y onto direction d (R = Ry·Rx, as the engine applies them)."""
    l = length(d)
    x = math.degrees(math.acos(max(-1, min(1, d[1] / l))))
    y = math.degrees(math.atan2(d[0], d[2])) if abs(d[0]) + abs(d[2]) > 1e-9 else 0
    return (x, y, 0)

def limb_mesh(name, offset, radius, colour):
    """A capsule from the bone's origin to its child's, drawn as the bone's child."""
    l = length(offset)
    return part(name, "capsule", colour, [o / 2 for o in offset], (2 * radius, (l + radius) / 2, 2 * radius), capsule_rot(offset))

def bone(name, position, meshes, children=()):
    return {"name": name, "position": r3(position), "children": list(meshes) + list(children)}

def handlebar():
    # The handlebar turns about its own vertical axis at the top of the stem; the fork turns with it.
    def rel(p): return sub(p, BAR)
    kids = []
    for side, x in (("L", -0.055), ("R", 0.055)):
        kids.append(tube("fork" + side, rel([x, 0.76, 0.38]), rel([x, AXLE_Y, AXLE_Z]), 0.03, "#B0B4B8"))
    kids.append(tube("stem", rel([0, 0.80, 0.40]), [0, 0, 0], 0.035, "#505458"))
    kids.append(part("bar", "box", "#303236", [0, GRIP[1], GRIP[2]], (0.66, 0.03, 0.03)))
    for side, sgn in (("L", -1), ("R", 1)):
        kids.append(part("grip" + side, "box", "#101010", [sgn * GRIP[0], GRIP[1], GRIP[2]], (0.1, 0.04, 0.04)))
    return {"name": "Handlebar", "children": kids}

def skeleton():
    skin, shirt, trousers, helmet, shoe, glove = "#E0B090", "#2A7AD8", "#30343C", "#F04030", "#141414", "#202428"
    def arm(side, sgn):
        elbow = [sgn * 0.05, -0.20, 0.27]
        wrist = [sgn * 0.04, -0.12, 0.31]
        hand = bone(side + "Hand", wrist, [part("mesh", "box", glove, [0, 0, 0.025], (0.06, 0.035, 0.1))])
        fore = bone(side + "Forearm", elbow, [limb_mesh("mesh", wrist, 0.038, skin)], [hand])
        return bone(side + "UpperArm", [sgn * 0.18, 0.05, 0.08], [limb_mesh("mesh", elbow, 0.048, shirt)], [fore])
    def leg(side, sgn):
        knee = [0, -0.30, 0.36]
        ankle = [0, -0.50, -0.10]
        foot = bone(side + "Foot", ankle, [part("mesh", "box", shoe, [0, 0.035, -0.03], (0.085, 0.07, 0.24))])
        shin = bone(side + "Shin", knee, [limb_mesh("mesh", ankle, 0.052, trousers)], [foot])
        return bone(side + "Thigh", [sgn * 0.09, -0.03, 0], [limb_mesh("mesh", knee, 0.068, trousers)], [shin])
    head = bone("Head", [0, 0.10, 0.05], [part("mesh", "sphere", skin, [0, 0.02, 0.02], (0.2, 0.22, 0.22)),
                                           part("helmet", "sphere", helmet, [0, 0.08, 0.01], (0.23, 0.16, 0.26))])
    neck = bone("Neck", [0, 0.11, 0.10], [limb_mesh("mesh", [0, 0.10, 0.05], 0.045, skin)], [head])
    chest = bone("Chest", [0, 0.13, 0.14],
                 [part("mesh", "capsule", shirt, [0, 0.04, 0.04], (0.34, 0.16, 0.22), capsule_rot([0, 0.11, 0.10]))],
                 [neck, arm("Left", -1), arm("Right", 1)])
    spine = bone("Spine", [0, 0.10, 0.08], [limb_mesh("mesh", [0, 0.13, 0.14], 0.13, shirt)], [chest])
    return bone("Hips", [0, 1.08, -0.25], [part("mesh", "box", trousers, [0, -0.02, 0], (0.3, 0.14, 0.2))],
                [spine, leg("Left", -1), leg("Right", 1)])

HUMAN_BONES = {
    "hips": "Hips", "spine": "Hips/Spine", "chest": "Hips/Spine/Chest", "neck": "Hips/Spine/Chest/Neck",
    "head": "Hips/Spine/Chest/Neck/Head",
    "leftUpperArm": "Hips/Spine/Chest/LeftUpperArm", "leftForearm": "Hips/Spine/Chest/LeftUpperArm/LeftForearm",
    "leftHand": "Hips/Spine/Chest/LeftUpperArm/LeftForearm/LeftHand",
    "rightUpperArm": "Hips/Spine/Chest/RightUpperArm", "rightForearm": "Hips/Spine/Chest/RightUpperArm/RightForearm",
    "rightHand": "Hips/Spine/Chest/RightUpperArm/RightForearm/RightHand",
    "leftThigh": "Hips/LeftThigh", "leftShin": "Hips/LeftThigh/LeftShin", "leftFoot": "Hips/LeftThigh/LeftShin/LeftFoot",
    "rightThigh": "Hips/RightThigh", "rightShin": "Hips/RightThigh/RightShin", "rightFoot": "Hips/RightThigh/RightShin/RightFoot",
}

def clips():
    def track(b, keys): return {"bone": b, "keys": [[round(k, 4) for k in key] for key in keys]}
    def loop(b, amp, axis, phase=0.0, n=8):
        keys = []
        for i in range(n + 1):
            t = i / n
            a = amp * math.sin(2 * math.pi * (t + phase))
            e = [0.0, 0.0, 0.0]
            e[axis] = a
            keys.append([t] + e)
        return track(b, keys)
    pedal = {"name": "pedal", "length": 1, "loop": True, "weight": "Pedal", "speed": "Cadence", "tracks": [
        loop("Hips", 2.5, 2), loop("Spine", 2, 1, 0.25), loop("Chest", 3, 2, 0.5), loop("Head", 2, 2),
        loop("LeftThigh", 22, 0), loop("RightThigh", 22, 0, 0.5), loop("LeftShin", 18, 0, 0.2), loop("RightShin", 18, 0, 0.7)],
        "hipsShift": [[t / 4, 0, 0.008 * math.cos(4 * math.pi * t / 4), 0] for t in range(5)]}
    coast = {"name": "coast", "length": 1, "loop": False, "weight": "Coast", "tracks": [
        track("Spine", [[0, -4, 0, 0]]), track("Head", [[0, -6, 0, 0]]),
        track("LeftThigh", [[0, -8, 0, 0]]), track("RightThigh", [[0, 8, 0, 0]])]}
    # At a stop the rider slides forward off the saddle, sits up and puts the left foot on the ground.
    stand = {"name": "stand", "length": 1, "loop": False, "weight": "Stand", "tracks": [
        track("Spine", [[0, -14, 0, 0]]), track("Chest", [[0, -8, 4, 0]]), track("Head", [[0, -10, -8, 0]]),
        track("LeftThigh", [[0, 25, 0, -8]]), track("LeftShin", [[0, -25, 0, 0]])],
        "hipsShift": [[0, -0.04, -0.10, 0.12]]}
    return [pedal, coast, stand]

def rider():
    kids = [
        skeleton(),
        {"name": "hand_left", "position": [-GRIP[0] + BAR[0], GRIP[1] + BAR[1], GRIP[2] + BAR[2]]},
        {"name": "hand_right", "position": [GRIP[0] + BAR[0], GRIP[1] + BAR[1], GRIP[2] + BAR[2]]},
        {"name": "standingFoot", "position": STAND_FOOT},
        shared("handlebar"),
    ]
    humanoid = {"type": "Humanoid", "kneeHint": [0.12, 0, 1], "elbowHint": [1, -0.4, -0.7], "clips": clips()}
    humanoid.update({k: "chassis/Rider/" + v for k, v in HUMAN_BONES.items()})
    ik = {"type": "EditorIK", "enabledIK": True,
          "leftFootIKGoal": "chassis/crank/pedalEndL", "rightFootIKGoal": "chassis/crank/pedalEndR",
          "leftHandIKGoal": "chassis/Rider/hand_left", "rightHandIKGoal": "chassis/Rider/hand_right",
          "leftFootPositionWeight": 1, "rightFootPositionWeight": 1, "leftHandPositionWeight": 1, "rightHandPositionWeight": 1,
          "leftFootRotationWeight": 0, "rightFootRotationWeight": 0, "leftHandRotationWeight": 1, "rightHandRotationWeight": 1}
    return {"name": "Rider", "components": [
        {"type": "Animator"}, humanoid, ik,
        {"type": "handcontroller", "LefthandTarget": "chassis/Rider/hand_left"},
        {"type": "RiderPose", "bike": "", "standingFoot": "chassis/Rider/standingFoot"},
        {"type": "HandIkManager"}], "children": kids}

# ---- the rider's ragdoll: the skeleton's bones as jointed capsule bodies ----

RAGDOLL_BODIES = {
    # body: (parent body, mass kg, joint)   joint: ("ball", swing°, twist°) or ("hinge", most bend°)
    "Hips": (None, 11, None),
    "Spine": ("Hips", 8, ("ball", 25, 15)),
    "Chest": ("Spine", 14, ("ball", 25, 15)),
    "Neck": ("Chest", 6, ("ball", 35, 30)),
    "LeftUpperArm": ("Chest", 2.5, ("ball", 80, 40)), "RightUpperArm": ("Chest", 2.5, ("ball", 80, 40)),
    "LeftForearm": ("LeftUpperArm", 2, ("hinge", 140)), "RightForearm": ("RightUpperArm", 2, ("hinge", 140)),
    "LeftThigh": ("Hips", 8, ("ball", 60, 20)), "RightThigh": ("Hips", 8, ("ball", 60, 20)),
    "LeftShin": ("LeftThigh", 5, ("hinge", 145)), "RightShin": ("RightThigh", 5, ("hinge", 145)),
}
# Bones drawn as part of another body: the head on the neck, the hands on the forearms, the feet on the shins.
RAGDOLL_MERGED = {"Head": "Neck", "LeftHand": "LeftForearm", "RightHand": "RightForearm", "LeftFoot": "LeftShin", "RightFoot": "RightShin"}

def skeleton_walk(b, at=(0, 0, 0), parent=None, out=None):
    """Every bone of the skeleton: name -> (rest position in the rider's space, parent name, its meshes, child bone names)."""
    if out is None: out = {}
    pos = add(list(at), b["position"])
    meshes = [c for c in b["children"] if c["name"] in ("mesh", "helmet")]
    kids = [c for c in b["children"] if c["name"] not in ("mesh", "helmet")]
    out[b["name"]] = (pos, parent, meshes, [k["name"] for k in kids])
    for k in kids: skeleton_walk(k, pos, b["name"], out)
    return out

def normal(v):
    l = length(v)
    return [x / l for x in v]

def cross(a, b): return [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]]

def collider_for(mesh):
    kind = mesh["components"][0]["mesh"] if mesh["components"] else "box"
    if kind == "capsule": return {"type": "CapsuleCollider", "Radius": 0.5, "Height": 2, "Direction": "Y"}
    if kind == "sphere": return {"type": "SphereCollider", "Radius": 0.5}
    return {"type": "BoxCollider"}

def ragdoll():
    bones = skeleton_walk(skeleton())
    out = []
    for name, (parent, mass, joint) in RAGDOLL_BODIES.items():
        pos, _, meshes, kids = bones[name]
        shapes = []
        for m in meshes:
            shapes.append(dict(m, name="shape" if not shapes else m["name"], components=m["components"] + [collider_for(m)]))
        for merged, into in RAGDOLL_MERGED.items():
            if into != name: continue
            mpos, _, mmeshes, _ = bones[merged]
            for m in mmeshes:
                shapes.append(dict(m, name=merged + "_" + m["name"], position=r3(add(sub(mpos, pos), m["position"])),
                                   components=m["components"] + [collider_for(m)]))
        comps = [{"type": "Rigidbody", "Mass": mass, "Drag": 0.4, "AngularDrag": 1.5}]
        if joint:
            child = [k for k in kids if k in RAGDOLL_BODIES or k in RAGDOLL_MERGED]
            along = normal(sub(bones[child[0]][0], pos)) if child else [0, 1, 0]
            if joint[0] == "ball":
                comps.append({"type": "BallJoint", "connectedBody": parent, "axis": r3(along),
                              "swingLimit": joint[1], "twistLimit": [-joint[2], joint[2]]})
            else:
                # The axis turns the parent's direction onto this bone's: a positive turn bends the
                # joint further; the limits run from straight to the most bend.
                up = normal(sub(pos, bones[parent][0]))
                axis = normal(cross(up, along))
                bend = math.degrees(math.acos(max(-1, min(1, sum(u * a for u, a in zip(up, along))))))
                comps.append({"type": "HingeJoint", "connectedBody": parent, "axis": r3(axis),
                              "limits": [round(-bend, 2), round(joint[1] - bend, 2)]})
        out.append({"name": name, "position": r3(pos), "components": comps, "children": shapes})
    return {"name": "adamragdoll", "components": [{"type": "Ragdoll"}], "children": out}

def crank():
    kids = [part("chainring", "cylinder", "#9098A0", [0.075, 0, 0], (0.2, 0.012, 0.2), (0, 0, 90))]
    # Right arm points forward-down, left arm back-up; pedals at their ends.
    for side, x, sgn in (("R", 0.1, 1), ("L", -0.1, -1)):
        end = [x, -0.08 * sgn, 0.15 * sgn]
        kids.append(tube("arm" + side, [x, 0, 0], end, 0.025, "#707478"))
        kids.append(part("pedal" + side, "box", "#202024", add(end, [0.045 * sgn, 0, 0]), (0.09, 0.02, 0.07)))
        # Where the rider's foot goes: the middle of the pedal's top.
        kids.append({"name": "pedalEnd" + side, "position": r3(add(end, [0.045 * sgn, 0.01, 0]))})
    return {"name": "Crank", "children": kids}

def fender():
    # Sits at the tyre's contact + (radius + travel) along the wheel's up axis, i.e. a travel's
    # length above the axle: the arc is centred that far below the fender's origin.
    kids = ring("arc", R + 0.05, 0.075, 0.01, 6, "#E8E8EC", centre=(0, -SUSPENSION, 0), start=45, end=190)
    return {"name": "Fender", "children": kids}

# ---- the parts every bike shares: each a prefab of its own, placed where the ride moves it ----

# part: (prefab, the object's name in the ride, where it sits in the bike's space at rest)
SHARED = {
    "front wheel": ("bike-wheel", "FrontWheel", [0, AXLE_Y, AXLE_Z]),
    "rear wheel": ("bike-wheel", "RearWheel", [0, AXLE_Y, -AXLE_Z]),
    "fender": ("bike-fender", "Fender", [0, AXLE_Y + SUSPENSION, AXLE_Z]),
    "crank": ("bike-crank", "crank", [0, 0.30, -0.04]),
    # The handlebar turns about its own vertical axis at the top of the stem, BAR.
    "handlebar": ("bike-handlebar", "direkston", BAR),
}

def shared(part_name, **keys):
    prefab, name, at = SHARED[part_name]
    o = {"prefab": prefab, "name": name, "position": r3(at)}
    o.update(keys)
    return o

def display(look):
    """Bike look["number"] standing still, whole: its model and the shared parts where the ride has them."""
    return {"name": f"Bike{look['number']}", "children": [
        {"prefab": model_prefab(look["number"]), "name": "model"},
        shared("front wheel"), shared("rear wheel"), shared("fender"), shared("crank"), shared("handlebar")]}

def wreck():
    """The bicycle on its side where the crash left it, as the rider chose it: all four models are in
    it and WreckLook shows the ridden one. A small body: the bike's own box starts 0.5 m up, and the
    bike may stand against a wall."""
    # Laid on its left side (a quarter turn about Z puts the bike's x onto y): the pedal on that
    # side touches the ground. The bars are knocked round flat and the front wheel with them, about
    # the stem's axis, so the fork still holds the wheel.
    turn = 65
    reach = AXLE_Z - BAR[2]
    front = [reach * math.sin(math.radians(turn)), AXLE_Y, BAR[2] + reach * math.cos(math.radians(turn))]
    lying = {"name": "Lying", "position": [0.5, 0.19, 0], "rotation": [0, 0, 90], "children": [
        shared("front wheel", position=r3(front), rotation=[0, turn, 0]), shared("rear wheel"),
        shared("crank", rotation=[-60, 0, 0]), shared("handlebar", rotation=[0, turn, 0])] + models()}
    look = {"type": "WreckLook"}
    look.update({f"bike{b['number']}": f"Lying/bike{b['number']}" for b in BIKES})
    return {"name": "Wreck", "components": [
        {"type": "Rigidbody", "Mass": 14, "Drag": 0.5, "AngularDrag": 2},
        {"type": "BoxCollider", "Center": [0, 0.08, 0], "Size": [0.5, 0.16, 0.9]},
        look], "children": [lying]}

def torque_curves():
    # Torque factor over road speed (km/h) per gear: strong low down, fading toward the next gear.
    peaks = [(0, 0.55, 15, 0.52, 30, 0.30), (0, 0.48, 30, 0.46, 50, 0.25), (10, 0.42, 48, 0.40, 66, 0.20),
             (20, 0.34, 64, 0.32, 82, 0.16), (30, 0.28, 80, 0.25, 98, 0.12), (40, 0.22, 92, 0.16, 110, 0.0)]
    curves = []
    for t0, v0, t1, v1, t2, v2 in peaks:
        s1 = round((v2 - v0) / (t2 - t0), 5)
        curves.append({"keys": [[t0, v0, 0, 0], [t1, v1, s1, s1], [t2, v2, 0, 0]]})
    return curves

# Sideways grip: the front tyre softer (its peak at a wider slip angle), the rear stiffer with a higher
# peak. The bike then understeers a little, and stays so when the weight goes onto the front wheel:
# with the same curve on both, letting go of the throttle in a full-steer turn (the idle brake shifts
# about a fifth of the rear's load forward) swung the rear round in a spin at 30 km/h and above.
FRONT_SIDE = {"ExtremumSlip": 0.25, "ExtremumValue": 1.2, "AsymptoteSlip": 0.5, "AsymptoteValue": 0.8, "Stiffness": 1}
REAR_SIDE = {"ExtremumSlip": 0.12, "ExtremumValue": 1.4, "AsymptoteSlip": 0.5, "AsymptoteValue": 0.8, "Stiffness": 1}

def bike():
    physics_wheel = lambda name, z, side: {
        "name": name, "position": [0, WHEEL_Y, z],
        "components": [{"type": "PhysicsWheel", "Radius": R, "SuspensionDistance": SUSPENSION,
                        "Spring": 35000, "Damper": 3000, "TargetPosition": 0.3, "Mass": 6,
                        "ForwardFriction": {"ExtremumSlip": 0.3, "ExtremumValue": 1.2, "AsymptoteSlip": 0.8, "AsymptoteValue": 0.7, "Stiffness": 1},
                        "SidewaysFriction": side},
                       {"type": "SkidMarks"}]}
    rider_component = {
        "type": "VelnaRider",
        "FrontWheelCollider": "FrontWheelCollider", "RearWheelCollider": "RearWheelCollider",
        "FrontWheelTransform": "FrontWheel", "RearWheelTransform": "RearWheel",
        "Fender": "Fender", "SteeringHandlebar": "chassis/Rider/direkston",
        "COM": "COM", "chassis": "chassis", "pedal": "chassis/crank",
        "gearShiftRate": 20, "totalGears": 6,
        "gearSpeed": [0, 12, 28, 45, 62, 80],
        "engineTorqueCurve": torque_curves(),
        "EngineTorque": 340, "MaxEngineRPM": 6000, "MinEngineRPM": 1000,
        # A bicycle's steering: 20 degrees of lock at walking pace narrowing to 3 at 36 km/h; with the
        # soft front tyre full steer at 30 km/h carves a turn of about 19 m and a tap is a nudge, even a
        # gamepad stick flicked fully over (it passes at once, with no ramp).
        "SteerAngle": 20, "highSpeedSteerAngle": 3, "highSpeedSteerAngleAtSpeed": 36,
        "maxSpeed": 95, "Brake": 1000,
        # Side lean per rad/s of turning: about 15 degrees into a full-steer turn at 30 km/h.
        "chassisVerticalLean": 4, "chassisHorizontalLean": 34,
        "crashClips": ["sounds/crash1.wav", "sounds/crash2.wav", "sounds/crash3.wav", "sounds/crash4.wav"],
        "WheelSlipTemplate": {"prefab": "wheelslip"},
    }
    root = {
        "name": "Bike", "layer": "Bike",
        "components": [
            {"type": "Rigidbody", "Mass": 110, "Drag": 0.05, "AngularDrag": 0.8},
            # The frame's body: between the wheels and above their centres, so no ground ray meets it.
            {"type": "BoxCollider", "Center": [0, 0.78, -0.02], "Size": [0.3, 0.5, 0.72]},
            rider_component,
        ],
        "children": [
            {"name": "COM", "position": [0, 0.55, -0.02]},
            physics_wheel("FrontWheelCollider", AXLE_Z, FRONT_SIDE),
            physics_wheel("RearWheelCollider", -AXLE_Z, REAR_SIDE),
            shared("front wheel"),
            shared("rear wheel"),
            shared("fender"),
            {"name": "chassis", "children": models() + [shared("crank"), rider()]},
            head_lamp(),
            # A sliding tyre's squeal and the checkpoint chime (src/Game/Bike/RideSounds.cs).
            {"name": "RideSounds", "components": [
                {"type": "RideSounds", "skid": "sounds/skid.wav", "checkpoint": "sounds/checkpoint.wav",
                 "skidSource": "RideSounds/Skid", "chimeSource": "RideSounds/Chime"}],
             "children": [{"name": "Skid", "components": [{"type": "AudioSource", "loop": True, "volume": 0}]},
                          {"name": "Chime", "components": [{"type": "AudioSource", "volume": 0.8}]}]},
            {"name": "ses", "components": [{"type": "AudioSource", "loop": True, "volume": 1},
                                           {"type": "pedalkontrol", "pedal": "sounds/pedal.wav", "bosta": "sounds/coast.wav"}]},
        ],
    }
    return root

def head_lamp():
    """The head lamp under the handlebar: a lens, and a spot light along the road ahead that stays off
    (intensity 0) until a level after dark switches it on."""
    o = {"name": "HeadLamp", "position": [0, 0.9, 0.5], "rotation": [9, 0, 0], "children": [
        part("lens", "box", "#D8D8CC", [0, 0, 0], (0.08, 0.06, 0.05))]}
    if RENDER:
        o["components"] = [{"type": "Light", "kind": "Spot", "color": "#FFF4DC", "intensity": 0, "range": 30, "spotAngle": 46}]
    return o

def wheelslip():
    return {"name": "WheelSlip", "components": [
        {"type": "ParticleEmitter", "emit": False, "rate": 30, "lifetime": 0.8, "size": 0.3, "endSize": 1.0,
         "color": [0.78, 0.74, 0.68, 0.7], "startSpeed": 0.8, "spread": 60, "gravity": -0.05, "maxParticles": 48}]}

def write(path, obj, note):
    with open(path, "w") as f:
        f.write("// " + note + "\n")
        text = json.dumps({"format": 1, "object": obj}, indent=1)
        # Lists of plain numbers (and strings) on one line.
        text = re.sub(r"\[\s*([-0-9.e\"a-zA-Z/,\s]*?)\s*\]", lambda m: "[" + re.sub(r"\s*\n\s*", " ", m.group(1)) + "]", text)
        f.write(text + "\n")

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
write(os.path.join(root, "content/prefabs/bike.json"), bike(),
      "The ridden pedal bicycle. Generated by tools/make-bike-prefab.py: edit the figures there.")
write(os.path.join(root, "content/prefabs/adamragdoll.json"), ragdoll(),
      "The rider thrown off after a crash: jointed capsule bodies on the skeleton's bones. Generated by tools/make-bike-prefab.py.")
for look in BIKES:
    write(os.path.join(root, f"content/prefabs/{model_prefab(look['number'])}.json"), model(look),
          f"Bike {look['number']} ({look['name']}): what its frame carries. Generated by tools/make-bike-prefab.py from tools/bikelooks.py.")
    write(os.path.join(root, f"content/prefabs/{display_prefab(look['number'])}.json"), display(look),
          f"Bike {look['number']} ({look['name']}) standing still, whole: the market's stand. Generated by tools/make-bike-prefab.py.")
for prefab, build, what in (("bike-wheel", wheel, "A bike's wheel: tyre, rim, spokes and hub"),
                            ("bike-crank", crank, "A bike's crank: chainring, arms, pedals and the rider's foot targets"),
                            ("bike-handlebar", handlebar, "A bike's handlebar with its stem and fork, turning about the stem's top"),
                            ("bike-fender", fender, "A bike's front fender")):
    write(os.path.join(root, f"content/prefabs/{prefab}.json"), build(), what + ", shared by the four bikes. Generated by tools/make-bike-prefab.py.")
write(os.path.join(root, "content/prefabs/wreck.json"), wreck(),
      "The wrecked bike left behind after a crash: the ridden bike's own model on its side. Generated by tools/make-bike-prefab.py.")
write(os.path.join(root, "content/prefabs/wheelslip.json"), wheelslip(),
      "A puff of dust under a slipping tyre. Generated by tools/make-bike-prefab.py.")
