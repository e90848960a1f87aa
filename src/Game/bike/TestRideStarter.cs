using Velna.Platform;

namespace Velna.Game;

/// <summary>
/// Starts a ride on the bike of its own object when the scene loads, as a level's run start does:
/// the body set-up, the run active, the control mode read from the store under "tilt". For scenes
/// without the run flow (the test ride).
/// </summary>
public sealed class TestRideStarter : Behaviour
{
    /// <summary>Sets the bike up and starts the ride.</summary>
    protected override void OnCreate()
    {
        var rider = GetComponent<VelnaRider>();
        if (rider == null)
        {
            Log.Error($"TestRideStarter on '{Transform.Path}' needs a VelnaRider on the same object; no ride starts.");
            return;
        }
        rider.BeginRide(Store.GetInt("tilt"));
    }
}
