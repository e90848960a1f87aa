namespace Velna.Game.Texts;

public static partial class GameTexts
{
    /// <summary>The English texts.</summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        // The menu: title screen, main menu, level select.
        ["menu.tap"] = "Tap, click or press any key to play",
        ["menu.back"] = "‹  Back",
        ["menu.levels"] = "Levels",
        ["menu.free"] = "Free ride",
        ["menu.market"] = "Market",
        ["menu.settings"] = "Settings",
        ["menu.partner"] = "Partner offers",
        ["menu.choose"] = "Choose a level",
        ["menu.lock"] = "LOCK",
        ["menu.loading"] = "Loading...",

        // The market.
        ["market.buy"] = "Buy",
        ["market.ride"] = "Ride this bike",
        ["market.selected"] = "Selected",
        ["market.short"] = "Not enough coins: {price} needed, you have {coins}",
        ["bike.1"] = "Bike 1  ·  Road bike",
        ["bike.2"] = "Bike 2  ·  Mountain bike",
        ["bike.3"] = "Bike 3  ·  Cruiser",
        ["bike.4"] = "Bike 4  ·  BMX",

        // Settings: steering and the ghost.
        ["settings.steer"] = "How do you steer?",
        ["settings.tilt"] = "Tilt",
        ["settings.buttons"] = "Buttons",
        ["settings.tilt.hint"] = "Tilt the phone to steer; on a desktop the left and right keys tilt it, or hold the right mouse button and move across the window",
        ["settings.buttons.hint"] = "On-screen buttons, the arrow keys or a gamepad",
        ["settings.now.tilt"] = "Now: tilt steering",
        ["settings.now.buttons"] = "Now: on-screen buttons",
        ["settings.ghost.on"] = "Ghost bike: on",
        ["settings.ghost.off"] = "Ghost bike: off",
        ["settings.ghost.hint"] = "A see-through bike rides your fastest win of the level beside you",

        // The ride: HUD, results, pause, the control panels.
        ["hud.distance"] = "Distance",
        ["hud.time"] = "Time",
        ["results.time"] = "Time (s)",
        ["results.coins"] = "Coins",
        ["results.lost"] = "Crashed!",
        ["results.won"] = "Level complete!",
        ["results.menu"] = "Menu",
        ["results.next"] = "Next",
        ["results.restart"] = "Restart",
        ["pause.title"] = "Paused",
        ["pause.resume"] = "Resume",
        ["pause.restart"] = "Restart",
        ["pause.menu"] = "Menu",
        ["pause.hint"] = "Esc: go on",
        ["tilt.panel"] = "← tilt →",
        ["testride.hint"] = "Test ride: W/S throttle and brake, A/D steer",

        // The levels' names.
        ["level.1"] = "First Ride",
        ["level.2"] = "High Street",
        ["level.3"] = "Meadow Bend",
        ["level.4"] = "Market Street",
        ["level.5"] = "Red Canyon",
        ["level.6"] = "Frozen Lake",
        ["level.7"] = "Lamplight Lane",
        ["level.8"] = "Orchard Hills",
        ["level.9"] = "Canyon Floor",
        ["level.10"] = "Pine Pass",
        ["level.11"] = "Old Town",
        ["level.12"] = "Moonlit Bridges",
        ["level.13"] = "Windmill Road",
        ["level.14"] = "Mesa Run",
        ["level.15"] = "Glacier Way",
        ["level.16"] = "Harbour Streets",
        ["level.17"] = "Firefly Fields",
        ["level.18"] = "Stone Arches",
        ["level.19"] = "Avalanche Alley",
        ["level.20"] = "Rush Hour",
        ["level.21"] = "Midnight Marsh",
        ["level.22"] = "High Meadows",
        ["level.23"] = "Sandstorm",
        ["level.24"] = "The Long Winter",
        ["level.Free"] = "Free ride",

        // The player's own levels, and a level that cannot be opened.
        ["menu.yours"] = "Your levels",
        ["yours.name"] = "Name",
        ["yours.best"] = "Best time",
        ["yours.ghost"] = "Ghost",
        ["yours.seconds"] = "{time} s",
        ["yours.ghost.yes"] = "yes",
        ["yours.ghost.none"] = "—",
        ["yours.ghost.old"] = "old",
        ["yours.hint"] = "Your level files are in {folder}",
        ["yours.none"] = "No levels yet: put level files (see docs/levels.md) in {folder}",
        ["level.cannot"] = "This level cannot be opened: {why}",

        // Messages of the desktop edition.
        ["banner.tag"] = "AD",
        ["banner"] = "Velna Rider  ·  24 levels, 4 bikes and a free ride  ·  win a level to open the next",
        ["link.failed"] = "This link could not be opened here. Open it yourself (it is on the clipboard):",
        ["link.close"] = "Close",
    };
}
