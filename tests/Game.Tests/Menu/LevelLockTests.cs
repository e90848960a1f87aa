/*
 * Checks how the wins in the store decide the look of the 24 level buttons. Tests seed the store
 * through MenuFixture before the menu scene loads, and AssertButtons then compares each button's
 * clickability, label, colour and spinner with the expected lists. Level 1 is open without any
 * win, any other level needs the key of the level before it to hold exactly 1, and in the cases
 * here the spinner sits on the highest open level. The medal test also needs ghost files, so it
 * loads the scene itself once they are in place.
 */
using Velna.Game.Menu;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>The level buttons' locks, labels and the one spinner, for the stored wins a player can have.</summary>
public class LevelLockTests
{
    /// <summary>
    /// A win opens the following level, not the won one: with only 3 won, 4 opens while 2 and 3
    /// stay locked. Level 24 has no button after it, so its win opens nothing.
    /// </summary>
    public static TheoryData<string, int[], int[], int> Cases() => new()
    {
        // case, keys stored with 1, open buttons, spinning button
        { "empty store", [], [1], 1 },
        { "levels 1 to 5 won", [1, 2, 3, 4, 5], [1, 2, 3, 4, 5, 6], 6 },
        { "only 3 won", [3], [1, 4], 4 },
        { "23 won", [23], [1, 24], 24 },
        { "24 won changes nothing", [24], [1], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_button_is_open_exactly_when_the_level_before_it_was_won(string name, int[] won, int[] open, int spinning)
    {
        using var f = new MenuFixture(s =>
        {
            foreach (var n in won) s.SetInt(n.ToString(), 1);
        });
        AssertButtons(f, open, spinning, name);
    }

    [Fact]
    public void An_open_won_level_shows_its_medal_and_best_time_and_a_locked_one_nothing()
    {
        // The scene is held back with load: false because the ghost files must be there before the
        // menu reads them.
        using var f = new MenuFixture(s => s.SetInt("1", 1), load: false);
        var files = (Velna.Platform.Storage.MemoryDataFiles)f.Engine.DataFiles;
        // Level 1's silver time is the autopilot's 39.80 s + 6 s; level 3 is locked with a ghost.
        foreach (var (level, time) in new[] { ("1", 41.5f), ("3", 30f) })
        {
            var g = new GhostRecording(level, 1, 1, 0) { RunTime = time };
            g.Add(1f / 60f, 0, 0);
            files.Put(GhostFile.NameOf(level), GhostFile.Encode(g));
        }
        f.Engine.Scenes.LoadNow("Menu");

        Text Best(int n) => f.Menu.level[n]!.Transform.FindPath("Best")!.SceneObject.GetComponent<Text>()!;
        // 41.5 s is within the silver limit of 45.80 s and is shown with two decimals.
        Assert.Equal("Silver 41.50", Best(1).text);
        Assert.Equal(VelnaRider.MedalColour(Medal.Silver), Best(1).color);
        // Level 2 is open through level 1's win but has no ghost; level 3 has a ghost but is
        // locked, so its 30 s must stay hidden.
        Assert.Equal("", Best(2).text);
        Assert.Equal("", Best(3).text);
    }

    [Fact]
    public void A_key_holding_2_counts_as_not_won()
    {
        // The 2 under key 1 must not open level 2, while the 1 under key 2 does open level 3. A
        // test for "not zero" would open both.
        using var f = new MenuFixture(s =>
        {
            s.SetInt("1", 2);
            s.SetInt("2", 1);
        });
        AssertButtons(f, [1, 3], 3, "key 1 holds 2");
    }

    [Fact]
    public void Exactly_one_spinner_turns_whatever_the_scene_had_enabled_and_it_turns_by_its_don_each_step()
    {
        // With level 1 won the spinner belongs to level 2, which leaves button 1 as the one that
        // must stand still.
        using var f = new MenuFixture(s => s.SetInt("1", 1));
        var spinner = f.LevelButton(2).GetComponentInChildren<UIRotate>(includeInactive: true)!;
        var still = f.LevelButton(1).GetComponentInChildren<UIRotate>(includeInactive: true)!;
        var before = still.Transform.LocalRotation;
        var z0 = Euler.FromQuaternion(spinner.Transform.LocalRotation).Z;
        f.Run(0.2f);
        Assert.Equal(before, still.Transform.LocalRotation);
        // The angle falls as the spinner turns, and adding 360 before the remainder keeps the
        // difference positive when it wraps past zero. 0.2 s is 10 frames of 20 ms at 3 degrees
        // each, so 30.
        var turned = (z0 - Euler.FromQuaternion(spinner.Transform.LocalRotation).Z + 360) % 360;
        Assert.Equal(10 * 3, turned, 1);
    }

    /// <summary>
    /// Walks over all 24 buttons, so a button wrongly open fails as surely as one wrongly locked;
    /// name tells which case failed.
    /// </summary>
    private static void AssertButtons(MenuFixture f, int[] open, int spinning, string name)
    {
        var spinners = 0;
        for (var n = 1; n <= 24; n++)
        {
            var b = f.LevelButton(n);
            var isOpen = open.Contains(n);
            Assert.True(isOpen == b.GetComponent<Button>()!.interactable, $"{name}: button {n} clickable");
            Assert.Equal(isOpen ? n.ToString() : "LOCK", f.LevelLabel(n));
            // An open level whose scene is not built yet keeps the locked colour.
            var colour = isOpen && f.Engine.Scenes.SceneExists(n.ToString()) ? f.Menu.yesil : f.Menu.kirmizi;
            Assert.Equal(colour, b.GetComponent<Image>()!.color);
            var rotate = b.GetComponentInChildren<UIRotate>(includeInactive: true)!;
            if (rotate.Enabled) spinners++;
            Assert.True((n == spinning) == rotate.Enabled, $"{name}: spinner of button {n}");
        }
        Assert.Equal(1, spinners);
        Assert.Equal(spinning, f.Menu.SpinningLevel);
    }
}
