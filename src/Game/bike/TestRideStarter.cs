
namespace Velna.Game.Bike;

/// <summary>
/// Starts a ride on a bike when the scene loads, as a level's run start does:
/// the body set-up, the run active, the control mode read from the store under "tilt". For scenes
/// without the run flow (the test ride).
/// </summary>
public sealed class TestRideStarter : Behaviour
{
    /// <summary>The bike to start; the one on this object when not set.</summary>
    public VelnaRider? rider;

    /// <summary>Sets the bike up and starts the ride.</summary>
    protected override void OnCreate()
    {
        rider ??= GetComponent<VelnaRider>();
        if (rider == null)
        {
            Log.Error($"TestRideStarter on '{Transform.Path}' has no bike to start (no VelnaRider set or on its object); no ride starts.");
            return;
        }
        rider.BeginRide(Store.GetInt(SaveKeys.Tilt));
    }
}
