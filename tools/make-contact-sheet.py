#!/usr/bin/env python3
"""Takes two pictures of every level from the player's camera, ridden by the autopilot on a virtual
screen (one at the start, with the level's name up, and one about midway), and joins them all into
one contact sheet with imagemagick's montage:

    python3 tools/make-contact-sheet.py OUT.png [LEVEL ...]     (from the repository root)

Without levels it takes every level of content/scenes/build.json ("1" to "24", then "Free").
Needs xvfb-run and imagemagick. Each picture is a separate run of the Release desktop build with
--scene, --autopilot and a fixed frame time (so the pictures are the same every run), a few at a
time. "Midway" is half the length of the level's waypoint line at the line's cruising speed (less
a little for the bends), so it is near the middle of the ride, not exactly there.
"""
import concurrent.futures, glob, json, math, os, subprocess, sys, tempfile

FRAME = 1 / 60        # seconds of game time per frame: the rate the game holds
START = 2.6           # the fade-in is over and the name still shows
SIZE = "640x360"

def scene(root, name):
    with open(os.path.join(root, "content", "scenes", name + ".json"), encoding="utf-8") as f:
        text = f.read()
    # A scene file may open with a comment line.
    return json.loads("\n".join(l for l in text.splitlines() if not l.lstrip().startswith("//")))

def find(objects, path):
    """The object at a path of names ("Track/Checkpoint1"), with its position summed over its parents."""
    first, _, rest = path.partition("/")
    for o in objects:
        if o.get("name") == first:
            p = o.get("position", [0, 0, 0])
            if not rest: return o, p
            hit = find(o.get("children", []), rest)
            if hit: return hit[0], [a + b for a, b in zip(p, hit[1])]
    return None

def midway_seconds(root, name):
    # A level built from its level file at load (content/levels) has no scene file to measure:
    # about half a minute in.
    if not os.path.exists(os.path.join(root, "content", "scenes", name + ".json")): return 32.0
    objects = scene(root, name)["objects"]
    hit = find(objects, "AutopilotLine")
    if not hit: return 30.0               # the free ride has no line: half a minute in
    line, origin = hit
    comp = next(c for c in line["components"] if c["type"] == "AutopilotLine")
    points = []
    for w in comp["waypoints"]:
        at = find(objects, w)
        if at: points.append(at[1])
    length = sum(math.dist((a[0], a[2]), (b[0], b[2])) for a, b in zip(points, points[1:])) + math.hypot(points[0][0], points[0][2])
    speed = comp.get("cruiseSpeed", 28) / 3.6 * 0.85
    return 2.0 + length / 2 / speed

def shoot(dll, name, seconds, out, work):
    frames = max(1, round(seconds / FRAME))
    data = tempfile.mkdtemp(dir=work)
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", os.path.basename(dll), "--scene", name,
           "--autopilot", "--frame-time", str(FRAME), "--uncapped", "--size", SIZE, "--frames", str(frames),
           "--screenshot", out, "--data", data]
    r = subprocess.run(cmd, cwd=os.path.dirname(dll), capture_output=True, text=True)
    if r.returncode != 0 or not os.path.exists(out):
        raise SystemExit(f"level {name}: no picture ({r.returncode}): {r.stdout[-400:]} {r.stderr[-400:]}")
    return out

def main():
    if len(sys.argv) < 2: raise SystemExit(__doc__)
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    target = os.path.abspath(sys.argv[1])
    levels = sys.argv[2:]
    if not levels:
        with open(os.path.join(root, "content", "scenes", "build.json"), encoding="utf-8") as f:
            names = json.load(f)["scenes"]
        levels = [n for n in names if (n.isdigit() and 1 <= int(n) <= 24)] + [n for n in names if n == "Free"]
    subprocess.run(["dotnet", "build", "-c", "Release", "src/Desktop"], cwd=root, check=True, capture_output=True)
    dll = glob.glob(os.path.join(root, "src", "Desktop", "bin", "Release", "net*", "Velna.Desktop.dll"))[0]
    work = tempfile.mkdtemp(prefix="velna-sheet-")
    jobs = []
    for n in levels:
        jobs.append((n, START, os.path.join(work, f"{n}-a.png")))
        jobs.append((n, midway_seconds(root, n), os.path.join(work, f"{n}-b.png")))
    with concurrent.futures.ThreadPoolExecutor(max_workers=6) as pool:
        list(pool.map(lambda j: shoot(dll, j[0], j[1], j[2], work), jobs))
    tiles = []
    for n, seconds, path in jobs:
        tiles += ["-label", f"{n} {'start' if path.endswith('-a.png') else f'at {seconds:.0f} s'}", path]
    # A font every machine with imagemagick's fonts has (its default, Helvetica, may be missing).
    subprocess.run(["montage", *tiles, "-tile", "4x", "-geometry", "320x180+4+4", "-pointsize", "14", "-font", "DejaVu-Sans", target], check=True)
    print(f"{len(jobs)} pictures of {len(levels)} levels in {target}")

main()
