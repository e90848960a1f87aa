"""The four bikes' looks: the one table every picture of a bike is built from.

tools/make-bike-prefab.py writes each bike's model from it (content/prefabs/bike-model-N.json), and
every place that shows a bike uses that prefab: the ridden bike (content/prefabs/bike.json, one model
per bike under its chassis), the market's stand (content/prefabs/bike-display-N.json, the still
bike placed in content/scenes/Menu.json by tools/make-menu-scene.py, which also takes the names from
here) and the wreck a crash leaves (content/prefabs/wreck.json). A test compares the three.

A model is what the frame carries: its tubes, stays, seat post, saddle, brake lamp and any extra
parts. The parts that move in a ride (the wheels, the crank, the handlebar with its fork, the
fender) are shared by the four bikes and live in prefabs of their own (bike-wheel, bike-crank,
bike-handlebar, bike-fender), placed by the ride, the stand and the wreck at the same spots.

Coordinates are in the bike root's space: X right, Y up, Z forward, metres; the root stands on the
ground half way between the axles (axles at z = +-0.53, 0.34 up). To give a bike more shape, add
parts to its "extra" list (or new keys that make-bike-prefab.py's model() reads): each entry is
("tube", name, from, to, thickness, colour) or ("box" | "cylinder" | "sphere", name, colour,
position, scale[, rotation]).
"""

BIKES = [
    # Road bike: red, level top tube.
    {"number": 1, "name": "Road bike", "frame": "#C8282D", "saddle": "#202024",
     "seat_top": [0, 0.92, -0.22], "head_top": [0, 0.94, 0.40], "head_bottom": [0, 0.76, 0.44],
     "bottom_bracket": [0, 0.30, -0.04], "tube": 0.04, "stays": 0.025, "saddle_size": [0.13, 0.05, 0.26],
     "extra": []},
    # Mountain bike: blue, sloping top tube, thicker tubes, chunky saddle.
    {"number": 2, "name": "Mountain bike", "frame": "#2356C8", "saddle": "#202024",
     "seat_top": [0, 0.84, -0.20], "head_top": [0, 0.96, 0.40], "head_bottom": [0, 0.78, 0.44],
     "bottom_bracket": [0, 0.31, -0.04], "tube": 0.055, "stays": 0.032, "saddle_size": [0.15, 0.06, 0.26],
     "extra": []},
    # Cruiser: mint green, low step-through tube and a wide saddle, chrome rack.
    {"number": 3, "name": "Cruiser", "frame": "#3CB48C", "saddle": "#5A3A28",
     "seat_top": [0, 0.88, -0.26], "head_top": [0, 0.95, 0.40], "head_bottom": [0, 0.72, 0.45],
     "bottom_bracket": [0, 0.29, -0.04], "tube": 0.04, "stays": 0.025, "saddle_size": [0.22, 0.07, 0.24],
     "extra": [("tube", "stepTube", [0, 0.29, -0.04], [0, 0.58, 0.43], 0.045, "#3CB48C"),
               ("box", "rack", "#B0B4B8", [0, 0.78, -0.50], [0.16, 0.02, 0.3])]},
    # BMX: yellow, small frame, fat tubes, black saddle low.
    {"number": 4, "name": "BMX", "frame": "#F0C81E", "saddle": "#202024",
     "seat_top": [0, 0.78, -0.20], "head_top": [0, 0.90, 0.38], "head_bottom": [0, 0.74, 0.43],
     "bottom_bracket": [0, 0.32, -0.02], "tube": 0.06, "stays": 0.04, "saddle_size": [0.11, 0.05, 0.22],
     "extra": [("tube", "gyroBar", [0, 0.90, 0.38], [0, 1.02, 0.34], 0.03, "#202024")]},
]


def model_prefab(number):
    """The prefab name of bike <number>'s model."""
    return f"bike-model-{number}"


def display_prefab(number):
    """The prefab name of bike <number> standing still, whole (the market's stand)."""
    return f"bike-display-{number}"
