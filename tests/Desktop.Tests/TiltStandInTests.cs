namespace Velna.Desktop.Tests;

/// <summary>The desktop's stand-in accelerometer: the mouse, the keys and the stick tilting the virtual phone.</summary>
public class TiltStandInTests
{
    private const float Frame = 1 / 60f;

    private static float Hold(TiltStandIn t, float seconds, bool left = false, bool right = false, float stick = 0, bool mouse = false, float pointer = 0)
    {
        var x = 0f;
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) x = t.Update(Frame, mouse, pointer, left, right, stick);
        return x;
    }

    [Fact]
    public void A_held_key_tilts_the_phone_gradually_to_full_lock_and_it_comes_back_level()
    {
        var t = new TiltStandIn();
        var first = t.Update(Frame, false, 0, left: false, right: true, 0);
        Assert.Equal(TiltStandIn.TiltRate * Frame, first, 5);
        Assert.Equal(0.25f, Hold(t, 0.2f - Frame, right: true), 2);
        Assert.Equal(TiltStandIn.KeyTilt, Hold(t, 1, right: true));
        // Let go: level again in 0.2 s, at twice the tilting rate.
        Assert.Equal(0.25f, Hold(t, 0.1f), 2);
        Assert.Equal(0f, Hold(t, 0.2f));
        Assert.Equal(-TiltStandIn.KeyTilt, Hold(t, 1, left: true));
        // Both keys at once: level.
        Assert.Equal(0f, Hold(t, 1, left: true, right: true));
    }

    [Fact]
    public void The_other_key_first_brings_the_phone_back_through_level()
    {
        var t = new TiltStandIn();
        Hold(t, 1, right: true);
        // From +0.5 toward −0.5: back to level at the levelling rate (0.2 s), then over at the tilting rate.
        Assert.Equal(0f, Hold(t, 0.2f, left: true), 2);
        Assert.InRange(Hold(t, 0.2f, left: true), -0.28f, -0.22f);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(-0.6f, -0.3f)]
    [InlineData(0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_stick_tilts_the_phone_at_once_past_its_dead_zone(float stick, float tilt)
    {
        var t = new TiltStandIn();
        Assert.Equal(tilt, t.Update(Frame, false, 0, false, false, stick), 5);
    }

    [Fact]
    public void The_right_mouse_button_wins_while_held_and_the_stronger_of_keys_and_stick_counts()
    {
        var t = new TiltStandIn();
        Assert.Equal(-0.8f, Hold(t, 0.5f, right: true, mouse: true, pointer: -0.8f), 5);
        Assert.Equal(1f, t.Update(Frame, true, 3f, false, true, 0));
        // The key kept tilting underneath; released mouse, the key's tilt shows.
        Assert.Equal(TiltStandIn.KeyTilt, t.Update(Frame, false, 0, false, true, 0));
        // Let go for 0.1 s: the key's tilt is down to 0.25, a stick pushed 80 % left (−0.4) is stronger.
        Assert.Equal(0.25f, Hold(t, 0.1f), 2);
        Assert.Equal(-0.4f, t.Update(Frame, false, 0, false, false, -0.8f), 5);
        // A light push (0.1) is weaker than what is left of the key's tilt.
        Assert.Equal(0.25f - 2 * TiltStandIn.LevelRate * Frame, t.Update(Frame, false, 0, false, false, 0.2f), 4);
    }

    [Theory]
    [InlineData(0f, 1280, -1f)]
    [InlineData(640f, 1280, 0f)]
    [InlineData(1280f, 1280, 1f)]
    [InlineData(1600f, 1280, 1f)]
    public void The_pointer_across_the_window_is_the_mouse_tilt(float x, int width, float tilt) =>
        Assert.Equal(tilt, DesktopInput.TiltFromPointer(x, width), 5);
}
