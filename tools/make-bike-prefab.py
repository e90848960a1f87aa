#!/usr/bin/env python3
"""Writes content/prefabs/bike.json and content/prefabs/wheelslip.json: the ridden pedal bicycle,
built of primitives, with its physics wheels, rigid body and drive settings.

    python3 tools/make-bike-prefab.py            (from the repository root)

Coordinates are in the bike root's space: X right, Y up, Z forward, metres; the root stands on the
ground half way between the axles. Edit the figures here, not the JSON.
"""
import json, math, os, re, sys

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

def wheel(name):
    children = ring("tyre", R - 0.022, 0.045, 0.044, 18, "#1E1E20")
    children += ring("rim", R - 0.05, 0.03, 0.018, 18, "#C8CCD2")
    for k in range(8):
        children.append(part(f"spoke{k}", "box", "#D8DCE0", (0, 0, 0), (0.006, 0.006, 2 * (R - 0.05)), (k * 22.5, 0, 0)))
    children.append(part("hub", "cylinder", "#9098A0", (0, 0, 0), (0.06, 0.1, 0.06), (0, 0, 90)))
    return {"name": name, "position": [0, AXLE_Y, AXLE_Z if name.startswith("Front") else -AXLE_Z], "children": children}

def frame(name, colour, active, seat_top, head_top, head_bottom, bb, tube_t=0.04, stays_t=0.025, seat=(0.13, 0.05, 0.26), extra=()):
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
    kids.append(tube("seatPost", seat_top, add(seat_top, [0, 0.08, -0.03]), 0.025, "#B0B4B8"))
    kids.append(part("seat", "box", "#202024", add(seat_top, [0, 0.1, -0.05]), seat))
    kids.extend(extra)
    o = {"name": name, "children": kids}
    if not active: o["active"] = False
    return o

def bikes():
    # Road bike: red, level top tube.
    b1 = frame("bike1", "#C8282D", True, [0, 0.92, -0.22], [0, 0.94, 0.40], [0, 0.76, 0.44], [0, 0.30, -0.04])
    # Mountain bike: blue, sloping top tube, thicker tubes, chunky saddle.
    b2 = frame("bike2", "#2356C8", False, [0, 0.84, -0.20], [0, 0.96, 0.40], [0, 0.78, 0.44], [0, 0.31, -0.04],
               tube_t=0.055, stays_t=0.032, seat=(0.15, 0.06, 0.26))
    # Cruiser: mint green, low step-through tube and a wide saddle, chrome rack.
    b3 = frame("bike3", "#3CB48C", False, [0, 0.88, -0.26], [0, 0.95, 0.40], [0, 0.72, 0.45], [0, 0.29, -0.04],
               seat=(0.22, 0.07, 0.24),
               extra=[tube("stepTube", [0, 0.29, -0.04], [0, 0.58, 0.43], 0.045, "#3CB48C"),
                      part("rack", "box", "#B0B4B8", [0, 0.78, -0.50], (0.16, 0.02, 0.3))])
    # BMX: yellow, small frame, fat tubes, black saddle low.
    b4 = frame("bike4", "#F0C81E", False, [0, 0.78, -0.20], [0, 0.90, 0.38], [0, 0.74, 0.43], [0, 0.32, -0.02],
               tube_t=0.06, stays_t=0.04, seat=(0.11, 0.05, 0.22),
               extra=[tube("gyroBar", [0, 0.90, 0.38], [0, 1.02, 0.34], 0.03, "#202024")])
    return [b1, b2, b3, b4]

def handlebar():
    # The handlebar turns about its own vertical axis at the head tube; the fork turns with it.
    kids = []
    top = [0, 1.02, -0.02]
    for side, x in (("L", -0.055), ("R", 0.055)):
        kids.append(tube("fork" + side, [x, 0.76, -0.06], [x, AXLE_Y, AXLE_Z - 0.5], 0.03, "#B0B4B8"))
    kids.append(tube("stem", [0, 0.80, -0.06], top, 0.035, "#505458"))
    kids.append(part("bar", "box", "#303236", add(top, [0, 0, 0.02]), (0.62, 0.03, 0.03)))
    for side, x in (("L", -0.29), ("R", 0.29)):
        kids.append(part("grip" + side, "box", "#101010", add(top, [x, 0, 0.02]), (0.1, 0.04, 0.04)))
    return {"name": "direkston", "position": [0, 0, 0.50], "children": kids}

def rider():
    skin, shirt, trousers, helmet = "#E0B090", "#2A7AD8", "#30343C", "#F04030"
    hip = [0, 1.02, -0.27]
    shoulder = [0, 1.42, -0.02]
    grip_y, grip_z = 1.02, 0.50
    kids = [
        tube("torso", hip, shoulder, 0.2, shirt),
        part("head", "sphere", skin, add(shoulder, [0, 0.2, 0.08]), (0.2, 0.22, 0.22)),
        part("helmet", "sphere", helmet, add(shoulder, [0, 0.26, 0.07]), (0.23, 0.16, 0.26)),
    ]
    for side, x in (("L", -0.17), ("R", 0.17)):
        s = [x, shoulder[1] - 0.03, shoulder[2]]
        elbow = [x * 1.3, 1.22, 0.24]
        kids.append(tube("upperArm" + side, s, elbow, 0.07, shirt))
        kids.append(tube("forearm" + side, elbow, [x * 1.6, grip_y + 0.02, grip_z - 0.02], 0.06, skin))
    # Legs reach down to the pedals at the crank's rest angle (right pedal forward-low, left back-high).
    for side, x, foot in (("L", -0.1, [-0.16, 0.37, -0.19]), ("R", 0.1, [0.16, 0.23, 0.11])):
        h = [x, hip[1] - 0.03, hip[2] + 0.02]
        knee = [x * 1.2, 0.68, (h[2] + foot[2]) / 2 + 0.22]
        kids.append(tube("thigh" + side, h, knee, 0.1, trousers))
        kids.append(tube("shin" + side, knee, [foot[0], foot[1] + 0.04, foot[2]], 0.08, trousers))
        kids.append(part("shoe" + side, "box", "#141414", [foot[0], foot[1] + 0.03, foot[2] + 0.04], (0.08, 0.06, 0.16)))
    kids += [
        {"name": "hand_left", "position": [-0.29, grip_y, grip_z]},
        {"name": "hand_right", "position": [0.29, grip_y, grip_z]},
        handlebar(),
    ]
    return {"name": "Rider", "components": [{"type": "HandIkManager"}], "children": kids}

def crank():
    kids = [part("chainring", "cylinder", "#9098A0", [0.075, 0, 0], (0.2, 0.012, 0.2), (0, 0, 90))]
    # Right arm points forward-down, left arm back-up; pedals at their ends.
    for side, x, sgn in (("R", 0.1, 1), ("L", -0.1, -1)):
        end = [x, -0.08 * sgn, 0.15 * sgn]
        kids.append(tube("arm" + side, [x, 0, 0], end, 0.025, "#707478"))
        kids.append(part("pedal" + side, "box", "#202024", add(end, [0.045 * sgn, 0, 0]), (0.09, 0.02, 0.07)))
    return {"name": "crank", "position": [0, 0.30, -0.04], "children": kids}

def fender():
    # Sits at the tyre's contact + (radius + travel) along the wheel's up axis, i.e. a travel's
    # length above the axle: the arc is centred that far below the fender's origin.
    kids = ring("arc", R + 0.05, 0.075, 0.01, 6, "#E8E8EC", centre=(0, -SUSPENSION, 0), start=45, end=190)
    return {"name": "Fender", "position": [0, AXLE_Y + SUSPENSION, AXLE_Z], "children": kids}

def torque_curves():
    # Torque factor over road speed (km/h) per gear: strong low down, fading toward the next gear.
    peaks = [(0, 0.55, 15, 0.52, 30, 0.30), (0, 0.48, 30, 0.46, 50, 0.25), (10, 0.42, 48, 0.40, 66, 0.20),
             (20, 0.34, 64, 0.32, 82, 0.16), (30, 0.28, 80, 0.25, 98, 0.12), (40, 0.22, 92, 0.16, 110, 0.0)]
    curves = []
    for t0, v0, t1, v1, t2, v2 in peaks:
        s1 = round((v2 - v0) / (t2 - t0), 5)
        curves.append({"keys": [[t0, v0, 0, 0], [t1, v1, s1, s1], [t2, v2, 0, 0]]})
    return curves

def bike():
    physics_wheel = lambda name, z: {
        "name": name, "position": [0, WHEEL_Y, z],
        "components": [{"type": "PhysicsWheel", "Radius": R, "SuspensionDistance": SUSPENSION,
                        "Spring": 35000, "Damper": 3000, "TargetPosition": 0.3, "Mass": 6,
                        "ForwardFriction": {"ExtremumSlip": 0.3, "ExtremumValue": 1.2, "AsymptoteSlip": 0.8, "AsymptoteValue": 0.7, "Stiffness": 1},
                        "SidewaysFriction": {"ExtremumSlip": 0.2, "ExtremumValue": 1.2, "AsymptoteSlip": 0.5, "AsymptoteValue": 0.8, "Stiffness": 1}}]}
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
        # A bicycle's steering: 20 degrees of lock at walking pace narrowing to 3 at 36 km/h, so full
        # steer at 30 km/h carves a turn of about 12 m and a tap of the key is a nudge.
        "SteerAngle": 20, "highSpeedSteerAngle": 3, "highSpeedSteerAngleAtSpeed": 36,
        "maxSpeed": 95, "Brake": 1000,
        # Side lean per rad/s of turning: about 15 degrees into a full-steer turn at 30 km/h.
        "chassisVerticalLean": 4, "chassisHorizontalLean": 22,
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
            physics_wheel("FrontWheelCollider", AXLE_Z),
            physics_wheel("RearWheelCollider", -AXLE_Z),
            wheel("FrontWheel"),
            wheel("RearWheel"),
            fender(),
            {"name": "chassis", "children": bikes() + [crank(), rider()]},
            {"name": "ses", "components": [{"type": "AudioSource", "loop": True, "volume": 1},
                                           {"type": "pedalkontrol", "pedal": "sounds/pedal.wav", "bosta": "sounds/coast.wav"}]},
        ],
    }
    return root

def wheelslip():
    return {"name": "WheelSlip", "components": [
        {"type": "ParticleEmitter", "emit": False, "rate": 30, "lifetime": 0.8, "size": 0.18, "endSize": 0.6,
         "color": [0.72, 0.66, 0.58, 0.55], "startSpeed": 0.8, "spread": 60, "gravity": -0.05, "maxParticles": 48}]}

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
write(os.path.join(root, "content/prefabs/wheelslip.json"), wheelslip(),
      "A puff of dust under a slipping tyre. Generated by tools/make-bike-prefab.py.")
