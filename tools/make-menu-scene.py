#!/usr/bin/env python3
"""Writes content/scenes/Menu.json: the menu scene (title, main menu, level select, settings, the
bike market with its four bikes on a turning stand, the loading overlay) and its animator states.

    python3 tools/make-menu-scene.py            (from the repository root)

The interface is laid out for 1280 x 720 canvas units (y up, (0, 0) the bottom-left corner). The
bottom 34 units stay clear on the screens that show the house banner. Edit the figures here, not
the JSON.
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from bikelooks import BIKES, display_prefab  # noqa: E402

LEVELS = 24
COLS, ROWS = 6, 4
CELL_W, CELL_H, GAP = 150, 104, 18

ORANGE = "#E86A33"
TEAL = "#2F8F83"
DARK = "#1E222AE6"
PANEL = "#14171DF0"
WHITE = "#FFFFFF"
GREEN = [0.22, 0.66, 0.33, 1]   # yesil: an open level
RED = [0.72, 0.22, 0.2, 1]      # kirmizi: a locked level

def rect(anchor_min=(0.5, 0.5), anchor_max=None, pivot=(0.5, 0.5), pos=(0, 0), size=(100, 100)):
    return {"type": "RectTransform", "anchorMin": list(anchor_min), "anchorMax": list(anchor_max or anchor_min),
            "pivot": list(pivot), "anchoredPosition": list(pos), "sizeDelta": list(size)}

def stretch():
    return rect((0, 0), (1, 1), size=(0, 0))

def text(t, size=28, align="MiddleCenter", color=WHITE, **kw):
    d = {"type": "Text", "text": t, "fontSize": size, "alignment": align, "color": color}
    d.update(kw)
    return d

def image(color, roundness=0.0, raycast=True):
    return {"type": "Image", "color": color, "roundness": roundness, "raycastTarget": raycast}

def button(method, argument=None):
    b = {"type": "Button", "target": "MenuControl", "component": "MenuControl", "method": method}
    if argument is not None:
        b["argument"] = argument
    return b

def local(key):
    """The component that shows the text of `key` in the chosen language (the game's language
    tables, src/Game/Texts); the Text beside it holds the English text until then."""
    return {"type": "LocalText", "key": key}

def label(t, size=30, color=WHITE, key=None):
    return {"name": "Label", "components": [stretch(), text(t, size, color=color)] + ([local(key)] if key else [])}

def big_button(name, t, method, pos, size=(360, 66), color=ORANGE, anchor=(0.5, 0.5), pivot=(0.5, 0.5), font=30, argument=None, key=None):
    return {"name": name, "components": [rect(anchor, pivot=pivot, pos=pos, size=size), image(color, 0.45), button(method, argument)],
            "children": [label(t, font, key=key)]}

def back_button(name="Back"):
    return big_button(name, "‹  Back", "backButton", (24, -24), (150, 54), "#3A4150", anchor=(0, 1), pivot=(0, 1), font=24, key="menu.back")

def panel(name, children, background=None):
    comps = [stretch(), {"type": "CanvasGroup", "alpha": 0, "interactable": False}]
    if background:
        comps.append(image(background))
    return {"name": name, "components": comps, "children": children}

C = "Canvas/"

# ---- screens ----

title = panel("TitlePanel", [
    {"name": "TapTarget", "components": [stretch(), image("#00000000"), button("TapToPlay_But")]},
    {"name": "TitleShadow", "components": [rect((0.5, 0.5), pos=(3, 127), size=(1000, 120)), text("Velna Rider", 96, color="#00000066")]},
    {"name": "Title", "components": [rect((0.5, 0.5), pos=(0, 130), size=(1000, 120)), text("Velna Rider", 96)]},
    {"name": "Hint", "components": [rect((0.5, 0.5), pos=(0, -40), size=(760, 60)), image("#1E222AB0", 1, raycast=False),
                                     text("Tap, click or press any key to play", 28), local("menu.tap")]},
])

left_x = 250
main_buttons = [
    ("Levels", "Levels", "LevelSec_But", "menu.levels"),
    ("FreeRide", "Free ride", "FreeModeButon", "menu.free"),
    ("Market", "Market", "SkorTablosu", "menu.market"),
    ("Settings", "Settings", "Settings_But", "menu.settings"),
    ("YourLevels", "Your levels", "YourLevels_But", "menu.yours"),
]
main_children = [
    back_button(),
    {"name": "Heading", "components": [rect((0, 1), pivot=(0.5, 1), pos=(left_x, -96), size=(420, 70)), text("Velna Rider", 52)]},
]
for i, (name, t, method, key) in enumerate(main_buttons):
    main_children.append(big_button(name, t, method, (left_x, -180 - i * 76), (360, 62), anchor=(0, 1), pivot=(0.5, 1), key=key))
main_children += [
    big_button("Corvane", "Corvane", "Corvane", (left_x - 92, 140), (176, 56), TEAL, anchor=(0, 0), font=24),
    big_button("Umbrix", "Umbrix", "Umbrix", (left_x + 92, 140), (176, 56), TEAL, anchor=(0, 0), font=24),
    big_button("Partner", "Partner offers", "ReklamB", (left_x, 72), (360, 50), "#5A4FA8", anchor=(0, 0), font=22, key="menu.partner"),
]
main = panel("MainPanel", [
    {"name": "Column", "components": [rect((0, 0), (0, 1), pivot=(0, 0.5), pos=(0, 17), size=(500, -34)), image(DARK, raycast=False)]},
] + main_children)

grid = []
grid_w = COLS * CELL_W + (COLS - 1) * GAP
grid_h = ROWS * CELL_H + (ROWS - 1) * GAP
for n in range(1, LEVELS + 1):
    r, c = divmod(n - 1, COLS)
    x = -grid_w / 2 + CELL_W / 2 + c * (CELL_W + GAP)
    y = grid_h / 2 - CELL_H / 2 - r * (CELL_H + GAP)
    grid.append({"name": f"Level{n}", "components": [rect(pos=(x, y), size=(CELL_W, CELL_H)), image(RED, 0.25), button("levelgonder", str(n))],
                 "children": [
                     {"name": "Spinner", "rotation": [0, 0, 45], "components": [rect(pos=(0, 0), size=(58, 58)), image("#FFFFFF22", 0.2, raycast=False),
                                                                             {"type": "UIRotate", "don": [0, 0, -3]}]},
                     {"name": "Label", "components": [stretch(), text("LOCK", 34)]},
                     # The medal and best time of a won level (filled in by the game).
                     {"name": "Best", "components": [rect((0.5, 0), pivot=(0.5, 0), pos=(0, 4), size=(CELL_W - 6, 24)), text("", 17)]},
                 ]})
def notice():
    """Where the menu says that a level cannot be opened, and why (filled in by the game)."""
    return {"name": "Notice", "components": [rect((0.5, 0), pivot=(0.5, 0), pos=(0, 44), size=(1100, 58)), text("", 21, color="#FFB4A6", wrap=True)]}

levels = panel("LevelPanel", [
    back_button(),
    notice(),
    {"name": "Heading", "components": [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -26), size=(600, 60)), text("Choose a level", 44), local("menu.choose")]},
    {"name": "Grid", "components": [rect((0.5, 0.5), pos=(0, -30), size=(grid_w, grid_h))], "children": grid},
], background=PANEL)

# The settings panel: a row of tabs along the top and one page under it at a time (SettingsTabs).
# The ride page holds the steering choice and the ghost switch; the others the keys, the sound,
# the window and the language, each change saved at once (ControlsPage, SettingsValues).
SP = C + "SettingsPanel"

def call(target, component, method, argument=None):
    b = {"type": "Button", "target": target, "component": component, "method": method}
    if argument is not None:
        b["argument"] = argument
    return b

def setting_button(name, t, target, component, method, pos, size, color="#3A4150", font=24, key=None, argument=None, label_name="Label"):
    lab = {"name": label_name, "components": [stretch(), text(t, font)] + ([local(key)] if key else [])}
    return {"name": name, "components": [rect(pos=pos, size=size), image(color, 0.45), call(target, component, method, argument)], "children": [lab]}

def line(name, t, pos, size, font=22, key=None, color=WHITE, align="MiddleCenter"):
    return {"name": name, "components": [rect(pos=pos, size=size), text(t, font, align=align, color=color, wrap=True)] + ([local(key)] if key else [])}

def page(name, children, active=False):
    o = {"name": name, "components": [stretch()], "children": children}
    if not active:
        o["active"] = False
    return o

TABS = [("Ride", "Ride", "settings.tab.ride"), ("Controls", "Controls", "settings.tab.controls"), ("Sound", "Sound", "settings.tab.sound"),
        ("Display", "Display", "settings.tab.display"), ("Language", "Language", "settings.tab.language")]
tab_buttons = [{"name": f"Tab{name}", "components": [rect((0.5, 1), pivot=(0.5, 1), pos=((i - 2) * 160, -24), size=(150, 54)), image("#3A4150", 0.45),
                                                   call(SP, "SettingsTabs", "Show", str(i))],
                "children": [label(t, 24, key=key)]} for i, (name, t, key) in enumerate(TABS)]

ride_page = page("Ride", [
    {"name": "Heading", "components": [rect(pos=(0, 222), size=(600, 60)), text("How do you steer?", 44), local("settings.steer")]},
    big_button("Tilt", "Tilt", "tiltkontrol", (-220, 40), (380, 110), TEAL, font=40, key="settings.tilt"),
    big_button("Buttons", "Buttons", "buttonkontrol", (220, 40), (380, 110), ORANGE, font=40, key="settings.buttons"),
    {"name": "TiltHint", "components": [rect(pos=(-220, -70), size=(400, 90)),
                                         text("Tilt the phone to steer; on a desktop the left and right keys tilt it, or hold the right mouse button and move across the window", 20, wrap=True), local("settings.tilt.hint")]},
    {"name": "ButtonsHint", "components": [rect(pos=(220, -70), size=(400, 90)), text("On-screen buttons, the arrow keys or a gamepad", 20, wrap=True), local("settings.buttons.hint")]},
    {"name": "Current", "components": [rect(pos=(0, 170), size=(600, 44)), text("", 26, color="#FFD23F"),
                                        {"type": "SteeringModeLabel", "label": SP + "/Ride/Current"}]},
    # The best-run ghost: a switch that keeps the panel open, its label saying the stored setting.
    {"name": "Ghost", "components": [rect(pos=(0, -175), size=(380, 66)), image("#3A4150", 0.45), button("GhostToggle")],
     "children": [{"name": "Label", "components": [stretch(), text("", 28),
                                                   {"type": "GhostSettingLabel", "label": SP + "/Ride/Ghost/Label"}]}]},
    {"name": "GhostHint", "components": [rect(pos=(0, -235), size=(600, 44)),
                                          text("A see-through bike rides your fastest win of the level beside you", 20, wrap=True), local("settings.ghost.hint")]},
], active=True)

ACTIONS = [("steer-left", "Steer left"), ("steer-right", "Steer right"), ("throttle", "Throttle"), ("brake", "Brake"),
           ("pause", "Pause"), ("restart", "Restart"), ("back", "Back"), ("confirm", "Confirm")]
CP = SP + "/Controls"
control_rows = [
    line("KeyboardHeading", "Keyboard", (15, 242), (380, 36), 22, "controls.keyboard", "#C8D0DA"),
    line("GamepadHeading", "Gamepad", (300, 242), (180, 36), 22, "controls.gamepad", "#C8D0DA"),
]
cell_refs = []
for r, (name, t) in enumerate(ACTIONS):
    y = 200 - r * 50
    row = {"name": f"Row-{name}", "components": [rect(pos=(0, y), size=(1000, 44))], "children": [
        {"name": "Action", "components": [rect(pos=(-345, 0), size=(300, 44)), text(t, 24, align="MiddleRight"), local("action." + name)]},
        setting_button("Key0", "", CP, "ControlsPage", "Rebind", (-80, 0), (180, 42), font=22, argument=f"{name}:0"),
        setting_button("Key1", "", CP, "ControlsPage", "Rebind", (110, 0), (180, 42), font=22, argument=f"{name}:1"),
        setting_button("Pad", "", CP, "ControlsPage", "Rebind", (300, 0), (170, 42), "#2E4A5A", font=22, argument=f"{name}:pad"),
    ]}
    control_rows.append(row)
    cell_refs += [f"{CP}/Row-{name}/Key0/Label", f"{CP}/Row-{name}/Key1/Label", f"{CP}/Row-{name}/Pad/Label"]
control_rows += [
    setting_button("Reset", "Reset to defaults", CP, "ControlsPage", "ResetBindings", (0, -215), (320, 50), ORANGE, 24, "controls.reset"),
    {"name": "Message", "components": [rect(pos=(0, -272), size=(1000, 50)), text("", 22, color="#FFD23F", wrap=True)]},
]
controls_page = page("Controls", control_rows)
controls_page["components"].append({"type": "ControlsPage", "cells": cell_refs, "message": CP + "/Message"})

def volume_row(name, y):
    return {"name": name, "components": [rect(pos=(0, y), size=(800, 64))], "children": [
        {"name": "Value", "components": [rect(pos=(-120, 0), size=(460, 60)), text("", 30, align="MiddleLeft")]},
        setting_button("Down", "−", SP, "SettingsValues", "VolumeDown", (190, 0), (90, 60), font=40, argument=name.lower()),
        setting_button("Up", "+", SP, "SettingsValues", "VolumeUp", (300, 0), (90, 60), font=40, argument=name.lower()),
    ]}

sound_page = page("Sound", [volume_row("Master", 160), volume_row("Music", 70), volume_row("Effects", -20),
                            line("Hint", "The music and effects volumes are shares of the master volume", (0, -120), (800, 60), 20, "sound.hint", "#C8D0DA")])

display_page = page("Display", [
    setting_button("Window", "", SP, "SettingsValues", "ToggleFullScreen", (0, 180), (560, 60), font=26),
    setting_button("VSync", "", SP, "SettingsValues", "ToggleVSync", (0, 100), (560, 60), font=26),
    setting_button("Fps", "", SP, "SettingsValues", "NextFps", (0, 20), (560, 60), font=26),
    setting_button("Msaa", "", SP, "SettingsValues", "NextMsaa", (0, -60), (560, 60), font=26),
    line("Note", "F11 or Alt+Enter also switches full screen; the window keeps its size between starts. Anti-aliasing changes at the next start.",
         (0, -160), (820, 70), 20, "display.hint", "#C8D0DA"),
])

language_page = page("Language", [
    {"name": "Now", "components": [rect(pos=(0, 170), size=(600, 50)), text("", 30, color="#FFD23F")]},
    big_button("Chinese", "中文", "SetLanguage", (-170, 40), (300, 100), TEAL, font=40, argument="zh"),
    big_button("English", "English", "SetLanguage", (170, 40), (300, 100), TEAL, font=40, argument="en"),
    line("Hint", "Every text of the game follows the language; the consent screen shows both", (0, -80), (800, 60), 20, "language.hint", "#C8D0DA"),
])

settings = panel("SettingsPanel", [back_button()] + tab_buttons + [ride_page, controls_page, sound_page, display_page, language_page],
                 background=PANEL)
settings["components"] += [
    {"type": "SettingsTabs", "pages": [SP + "/" + n for n in ("Ride", "Controls", "Sound", "Display", "Language")],
     "tabs": [SP + f"/Tab{name}" for name, _, _ in TABS]},
    {"type": "SettingsValues", "masterText": SP + "/Sound/Master/Value", "musicText": SP + "/Sound/Music/Value",
     "effectsText": SP + "/Sound/Effects/Value", "windowText": SP + "/Display/Window/Label", "vsyncText": SP + "/Display/VSync/Label",
     "fpsText": SP + "/Display/Fps/Label", "msaaText": SP + "/Display/Msaa/Label", "languageText": SP + "/Language/Now"},
]

# ---- your levels: the player's own level files, eight rows a page ----

Y = C + "YourLevelsPanel/"
ROWS_PER_PAGE = 8
ROW_W, ROW_H, ROW_GAP = 900, 52, 8

def screen_button(method, argument=None):
    b = {"type": "Button", "target": "Canvas/YourLevelsPanel", "component": "YourLevelsScreen", "method": method}
    if argument is not None:
        b["argument"] = argument
    return b

def cell(name, x, w, align, size=24, color=WHITE):
    return {"name": name, "components": [rect((0, 0.5), pivot=(0, 0.5), pos=(x, 0), size=(w, ROW_H)), text("", size, align=align, color=color)]}

rows = []
for r in range(ROWS_PER_PAGE):
    y = 190 - r * (ROW_H + ROW_GAP)
    rows.append({"name": f"Row{r}", "active": False,
                 "components": [rect(pos=(0, y), size=(ROW_W, ROW_H)), image("#2A3040", 0.3), screen_button("Play", str(r))],
                 "children": [cell("Name", 24, 520, "MiddleLeft"), cell("Best", 560, 170, "MiddleRight", color="#FFD23F"),
                              cell("Ghost", 750, 130, "MiddleCenter", 22, "#BFD8FF")]})

def heading(name, t, key, x, w, align):
    return {"name": name, "components": [rect(pos=(x, 245), size=(w, 36)), text(t, 20, align=align, color="#9AA3B5"), local(key)]}

yours = panel("YourLevelsPanel", [
    back_button(),
    {"name": "Heading", "components": [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -26), size=(600, 60)), text("Your levels", 44), local("menu.yours")]},
    heading("NameHeading", "Name", "yours.name", -188, 520, "MiddleLeft"),
    heading("BestHeading", "Best time", "yours.best", 195, 170, "MiddleRight"),
    heading("GhostHeading", "Ghost", "yours.ghost", 365, 130, "MiddleCenter"),
] + rows + [
    {"name": "Previous", "components": [rect(pos=(-520, -40), size=(70, 90)), image("#3A4150", 0.45), screen_button("Page", "-1")],
     "children": [label("‹", 48)]},
    {"name": "Next", "components": [rect(pos=(520, -40), size=(70, 90)), image("#3A4150", 0.45), screen_button("Page", "1")],
     "children": [label("›", 48)]},
    {"name": "Page", "components": [rect(pos=(0, -300), size=(200, 30)), text("", 20, color="#9AA3B5")]},
    {"name": "Hint", "components": [rect((0.5, 0), pivot=(0.5, 0), pos=(0, 104), size=(1100, 34)), text("", 20, color="#9AA3B5", wrap=True)]},
    notice(),
], background=PANEL)
yours["components"].append({"type": "YourLevelsScreen", "menu": "MenuControl", "rows": [Y + f"Row{r}" for r in range(ROWS_PER_PAGE)],
                            "notice": Y + "Notice", "hint": Y + "Hint", "page": Y + "Page",
                            "previous": Y + "Previous", "next": Y + "Next"})

# ---- the market: a side panel next to the main menu, the bikes on a stand in the 3D view ----
# The bikes on the stand are the ridden bikes' own prefabs; their names and looks are the table in
# tools/bikelooks.py.

STAND = [1.45, 0.0, 0.6]   # where the stand stands in the world: right of the view's middle
showcases = []
for look in BIKES:
    n, name = look["number"], look["name"]
    showcases.append({"name": f"Bike{n}", "components": [stretch()], "children": [
        {"name": "Name", "components": [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -100), size=(400, 50)), text(f"Bike {n}  ·  {name}", 34), local(f"bike.{n}")]},
        {"name": "Label", "components": [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -150), size=(400, 44)), text("$ 0" if n > 1 else "", 30, color="#FFD23F")]},
        # The ridden bike's own model, turned side-on to the view at first (it faces +Z).
        {"name": "Model", "position": STAND, "rotation": [0, 120, 0], "components": [{"type": "UIRotate", "don": [0, 0.8, 0]}],
         "children": [{"prefab": display_prefab(n), "name": "Bike"}]},
    ]})

market_panel = panel("MarketPanel", [
    {"name": "Heading", "components": [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -26), size=(500, 60)), text("Market", 44), local("menu.market")]},
    {"name": "Showroom", "components": [stretch()], "children": [
        {"name": "Stand", "position": [STAND[0], 0.03, STAND[2]], "scale": [1.9, 0.06, 1.9],
         "components": [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#D9D4C7"}]},
    ] + showcases},
    big_button("Previous", "‹", "marketGeri", (40, 40), (80, 100), "#3A4150", anchor=(0, 0.5), pivot=(0, 0.5), font=54),
    big_button("Next", "›", "marketIleri", (-40, 40), (80, 100), "#3A4150", anchor=(1, 0.5), pivot=(1, 0.5), font=54),
    big_button("Buy", "Buy", "MarketBuy", (0, 80), (300, 66), ORANGE, anchor=(0.5, 0), pivot=(0.5, 0), key="market.buy"),
    big_button("Select", "Ride this bike", "MarketSec", (0, 80), (300, 66), TEAL, anchor=(0.5, 0), pivot=(0.5, 0), key="market.ride"),
    # Above the buy button, while the coins do not reach the price of the bike on show.
    {"name": "ShortOfCoins", "active": False, "components": [rect((0.5, 0), pivot=(0.5, 0), pos=(0, 156), size=(560, 68)),
                                                            image("#1E222AE0", 0.4, raycast=False), text("", 22, color="#FFB4A6")]},
])
# The market sits on the right of the main menu's column.
market_panel["components"][0] = rect((0, 0), (1, 1), pivot=(1, 0.5), pos=(0, 0), size=(-520, 0))

loading_panel = panel("LoadingPanel", [
    {"name": "Text", "components": [rect(pos=(0, 60), size=(600, 70)), text("Loading...", 48), local("menu.loading")]},
    {"name": "Bar", "components": [rect(pos=(0, -20), size=(640, 28)), image("#FFFFFF30", 1, raycast=False)], "children": [
        {"name": "Fill", "scale": [0, 1, 1], "components": [rect((0, 0), (1, 1), pivot=(0, 0.5), size=(0, 0)), image(ORANGE, 1, raycast=False)]},
    ]},
], background="#0E1014")

coins = {"name": "Coins", "components": [rect((1, 1), pivot=(1, 1), pos=(-24, -24), size=(220, 54)), image("#1E222AD0", 1, raycast=False)],
         "children": [{"name": "Total", "components": [stretch(), text("$ 0", 30, color="#FFD23F")]}]}

# ---- the animator: one layer per screen, each Hidden or Shown ----

def layer(name, target, shown_when, hidden_when, shown_pos=(0, 0), hidden_pos=(0, 0), hidden_scale=(1, 1), duration=0.3, switched=None):
    """switched: an object under the panel that is switched off while the panel is hidden (3D models,
    which the panel's alpha does not fade)."""
    shown = {"name": "Shown", "duration": duration, "poses": [{"target": target, "position": list(shown_pos), "alpha": 1, "interactable": True}]}
    hidden = {"name": "Hidden", "duration": duration, "poses": [{"target": target, "position": list(hidden_pos), "scale": list(hidden_scale), "alpha": 0, "interactable": False}]}
    if switched:
        shown["poses"].append({"target": switched, "active": True})
        hidden["poses"].append({"target": switched, "active": False})
    transitions = [{"from": "Hidden", "to": "Shown", "conditions": [{"parameter": p, "value": v} for p, v in shown_when]}]
    for cond in hidden_when:
        transitions.append({"from": "Shown", "to": "Hidden", "conditions": [{"parameter": p, "value": v} for p, v in cond]})
    return {"name": name, "defaultState": "Hidden", "states": [hidden, shown], "transitions": transitions}

layers = [
    layer("Title", C + "TitlePanel", [("TopToPlay", True)], [[("TopToPlay", False)]], hidden_pos=(0, 60)),
    layer("Main", C + "MainPanel", [("Menu", True), ("Level", False), ("Settings", False), ("Yours", False)],
          [[("Menu", False)], [("Level", True)], [("Settings", True)], [("Yours", True)]], hidden_pos=(-90, 0)),
    layer("Yours", C + "YourLevelsPanel", [("Yours", True)], [[("Yours", False)]], hidden_pos=(0, -60), hidden_scale=(0.96, 0.96)),
    layer("Level", C + "LevelPanel", [("Level", True)], [[("Level", False)]], hidden_pos=(0, -60), hidden_scale=(0.96, 0.96)),
    layer("Settings", C + "SettingsPanel", [("Settings", True)], [[("Settings", False)]], hidden_pos=(0, -60), hidden_scale=(0.96, 0.96)),
    layer("Market", C + "MarketPanel", [("LevelBekle", True), ("TopToPlay", False), ("Loading", False)],
          [[("LevelBekle", False)], [("TopToPlay", True)], [("Loading", True)]], hidden_pos=(90, 0),
          switched=C + "MarketPanel/Showroom"),
    layer("Loading", C + "LoadingPanel", [("Loading", True)], [[("Loading", False)]], duration=0.25),
    # The bar fills over the four seconds of the wait, evenly.
    {"name": "LoadingBar", "defaultState": "Empty",
     "states": [
         {"name": "Empty", "duration": 0, "poses": [{"target": C + "LoadingPanel/Bar/Fill", "scale": [0, 1]}]},
         {"name": "Filling", "duration": 4, "smooth": False, "poses": [{"target": C + "LoadingPanel/Bar/Fill", "scale": [1, 1]}]},
     ],
     "transitions": [
         {"from": "Empty", "to": "Filling", "conditions": [{"parameter": "Loading", "value": True}]},
         {"from": "Filling", "to": "Empty", "conditions": [{"parameter": "Loading", "value": False}]},
     ]},
]

level_refs = [None] + [f"{C}LevelPanel/Grid/Level{n}" for n in range(1, LEVELS + 1)]
S = C + "MarketPanel/Showroom/"

canvas = {"name": "Canvas",
          "components": [
              {"type": "Canvas", "referenceResolution": [1280, 720], "match": 0.5},
              {"type": "KeyboardNavigation", "backButtons": [C + "MainPanel/Back", C + "LevelPanel/Back", C + "SettingsPanel/Back", C + "YourLevelsPanel/Back"],
               "firstSelected": C + "SettingsPanel/Ride/Tilt"},
              {"type": "Animator", "ikPass": False, "layers": layers},
          ],
          "children": [title, main, market_panel, levels, settings, yours, coins, loading_panel]}

control = {"name": "MenuControl", "components": [{
    "type": "MenuControl",
    "animobj": "Canvas",
    "level": level_refs,
    "yesil": GREEN,
    "kirmizi": RED,
    "market": S.rstrip("/"),
    "market1": S + "Bike1", "market2": S + "Bike2", "market3": S + "Bike3", "market4": S + "Bike4",
    "sec": C + "MarketPanel/Select",
    "al": C + "MarketPanel/Buy",
    "shortOfCoins": C + "MarketPanel/ShortOfCoins",
    "genelpara": C + "Coins/Total",
    "yours": C + "YourLevelsPanel",
    "levelNotice": C + "LevelPanel/Notice",
    "bike1": S + "Bike1/Label", "bike2": S + "Bike2/Label", "bike3": S + "Bike3/Label", "bike4": S + "Bike4/Label",
}]}

world = [
    # The player's volumes, and the menu's music.
    {"name": "Sound", "components": [
        {"type": "SoundVolumes"},
        {"type": "AudioSource", "clip": "sounds/music-menu.wav", "music": True, "loop": True, "playOnAwake": True, "volume": 0.5}]},
    {"name": "Main Camera", "position": [0, 1.35, -3.6], "rotation": [11, 0, 0],
     "components": [{"type": "Camera", "fieldOfView": 55, "farClip": 400, "backgroundColor": "#BCD2E6"}]},
    {"name": "Sun", "rotation": [50, -35, 0], "components": [{"type": "Light", "color": "#FFF4E0", "intensity": 1.0}]},
    {"name": "Lighting", "components": [{"type": "SceneLighting", "ambientColor": "#6E7C8E", "groundAmbientColor": "#4C4A36", "skyColor": "#4A82C8", "clouds": 0.5, "fogColor": "#BCD2E6", "fogStart": 15, "fogEnd": 110}]},
    {"name": "Ground", "scale": [400, 1, 400], "components": [{"type": "MeshRenderer", "mesh": "plane", "color": "#6E8F4E"}]},
    {"name": "Road", "position": [-1.6, 0.01, 90], "scale": [6, 0.02, 220], "components": [{"type": "MeshRenderer", "mesh": "box", "color": "#3C3F45"}]},
    {"name": "Line", "position": [-1.6, 0.025, 90], "scale": [0.15, 0.02, 220], "components": [{"type": "MeshRenderer", "mesh": "box", "color": "#E8E2C8"}]},
    {"name": "Hill", "position": [-30, -6, 80], "scale": [40, 20, 40], "components": [{"type": "MeshRenderer", "mesh": "sphere", "color": "#5E7F45"}]},
    {"name": "Hill2", "position": [35, -10, 120], "scale": [60, 30, 60], "components": [{"type": "MeshRenderer", "mesh": "sphere", "color": "#5E7F45"}]},
] + [{"name": f"Pole{i}", "position": [(2 if i % 2 else -5.2), 1.5, 12 + 15 * i], "scale": [0.25, 3, 0.25],
      "components": [{"type": "MeshRenderer", "color": "#D9D9D9"}]} for i in range(5)]

scene = {"format": 1, "objects": world + [canvas, control]}
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
out = os.path.join(root, "content", "scenes", "Menu.json")
with open(out, "w", encoding="utf-8") as f:
    f.write("// The menu scene. Written by tools/make-menu-scene.py: edit that, not this file.\n")
    json.dump(scene, f, ensure_ascii=False, indent=1)
    f.write("\n")
print("wrote", os.path.relpath(out, root))
