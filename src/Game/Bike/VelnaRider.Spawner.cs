using System.Numerics;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>Most repeating "Show" calls a spawner runs at once (each later "Kapat" would add one more).</summary>
    internal const int MaxShowCalls = 8;

    /// <summary>"Count down": calls of "Show" left before the next spawn; 1 at creation.</summary>
    internal int countDown = 1;

    /// <summary>Repeating "Show" calls running.</summary>
    internal int showCalls;

    /// <summary>The hazard copies this bike parked (its spawner and the end of the run).</summary>
    internal readonly ParkedClones parked = new();

    /// <summary>One tick of the spawner: at exactly 0, three hazard copies at the bike, then "Kapat" after 0 to 9 s.</summary>
    public void Show()
    {
        countDown--;
        if (countDown != 0) return;
        var at = Transform.Position;
        var turn = Transform.Rotation;
        Park(counterV!, at, turn);
        Park(zombieV!, at, turn);
        Park(trackV!, at, turn);
        CallLater(nameof(Kapat), Random.Range(0, 10));
    }

    /// <summary>"Close": restarts the countdown at 8 and adds one more repeating "Show" (at most eight run).</summary>
    public void Kapat()
    {
        countDown = 8;
        if (showCalls >= MaxShowCalls) return;
        CallRepeating(nameof(Show), 1f, 1f);
        showCalls++;
    }

    private void Park(SceneObject template, Vector3 at, Quaternion turn) => parked.Park(SceneObject.Engine, template, at, turn);
}
