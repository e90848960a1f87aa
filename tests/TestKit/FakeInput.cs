using Velna.Platform.Input;

namespace Velna.TestKit;

/// <summary>The mouse or touch pointer as a test moves it (window pixels, y down).</summary>
public sealed class FakePointer
{
    /// <summary>Where the pointer is.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Whether its button is down (a finger on the screen).</summary>
    public bool Held { get; set; }
}

/// <summary>The rest of the device as a test sets it: keys, gamepad, accelerometer.</summary>
public sealed class FakeDevice
{
    /// <summary>Keys held down.</summary>
    public HashSet<Key> KeysHeld { get; } = new();

    /// <summary>The gamepad's left stick.</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>The gamepad's triggers: right minus left.</summary>
    public float GamepadTriggers { get; set; }

    /// <summary>The accelerometer reading (tilt steering reads x).</summary>
    public Vector3 Acceleration { get; set; }
}

/// <summary>What the engine polls each frame: the fake pointer and device as they are now.</summary>
public sealed class FakeInput(FakePointer pointer, FakeDevice device) : IInputSource
{
    /// <summary>Copies the pointer and the device into the frame.</summary>
    public void Poll(InputFrame frame)
    {
        frame.Clear();
        frame.PointerPosition = pointer.Position;
        frame.PointerHeld = pointer.Held;
        foreach (var k in device.KeysHeld) frame.KeysHeld.Add(k);
        frame.GamepadStick = device.GamepadStick;
        frame.GamepadTriggers = device.GamepadTriggers;
        frame.Acceleration = device.Acceleration;
    }
}
