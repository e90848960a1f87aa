using System.Numerics;
using Velna.Platform.Input;

namespace Velna.Game.Run;

/// <summary>
/// An input source that rides the bike along the level's waypoint line (<see cref="AutopilotLine"/>)
/// when the level has one: it steers toward the next waypoint and holds a cruising speed, easing off
/// in turns. It wraps the real devices (or none, headless); without a line in the scene it passes
/// them through untouched. Used by the tests and by the desktop developer option <c>--autopilot</c>.
/// </summary>
/// <remarks>
/// It drives through the same axes a player uses: "Horizontal" and "Vertical" are held at its values
/// (so the keys do nothing while it rides), and the accelerometer is set for tilt steering.
/// With <paramref name="rideOn"/> it also goes on from the results as a player riding through the
/// game would (the long soak of the desktop game): the next level after a win, level 1 after the
/// last one, the same level again after a crash.
/// </remarks>
public sealed class AutopilotInput(IInputSource? devices = null, bool rideOn = false) : IInputSource
{
    private AutopilotLine? _line;

    /// <summary>Whether the autopilot goes on from the results to the next run by itself.</summary>
    public bool RideOn => rideOn;

    /// <summary>The line being ridden, or null.</summary>
    public AutopilotLine? Line => _line;

    /// <summary>Reads the devices, then (when a line is ridden) sets the axes and the accelerometer from it.</summary>
    public void Poll(InputFrame frame)
    {
        if (devices != null) devices.Poll(frame);
        else frame.Clear();
        var line = _line;
        if (line == null || !line.IsActiveAndEnabled) return;
        line.Drive(out var steer, out var throttle);
        var input = line.Engine.Input;
        input.OverrideAxis(InputState.Horizontal, steer);
        input.OverrideAxis(InputState.Vertical, throttle);
        // The bike steers with twice the accelerometer's x in tilt mode.
        frame.Acceleration = new Vector3(steer / 2f, frame.Acceleration.Y, frame.Acceleration.Z);
    }

    internal void Attach(AutopilotLine line) => _line = line;

    internal void Detach(AutopilotLine line)
    {
        if (_line != line) return;
        _line = null;
        var input = line.Engine.Input;
        input.OverrideAxis(InputState.Horizontal, null);
        input.OverrideAxis(InputState.Vertical, null);
    }
}

/// <summary>
/// The waypoint line of a level for the autopilot: the points to ride through in order (the level's
/// checkpoints, with points between them where the way bends round an obstacle). It does nothing
/// unless the engine's input source is an <see cref="AutopilotInput"/>.
/// </summary>
public sealed class AutopilotLine : Behaviour, Velna.Platform.Scenes.ISceneDataCheck
{
    /// <summary>The bike to ride.</summary>
    public VelnaRider? rider;

    /// <summary>The points to ride through, in order.</summary>
    public Transform[] waypoints = [];

    /// <summary>Cruising speed on the straight, km/h.</summary>
    public float cruiseSpeed = 28;

    /// <summary>A waypoint counts as reached within this many metres (or once the bike is past it).</summary>
    public float reach = 3;

    /// <summary>Steering per radian of heading error (1 rad off gives full lock at 1).</summary>
    public float steerGain = 2.5f;

    /// <summary>Index of the waypoint ridden toward.</summary>
    public int Next { get; private set; }

    /// <summary>Seconds the results have been showing before riding on (see <see cref="AutopilotInput.RideOn"/>).</summary>
    public const float ResultsPause = 3f;

    private float _resultsShown;
    private bool _rodeOn;

    /// <summary>Joins the autopilot input when there is one.</summary>
    protected override void OnEnabled()
    {
        if (Engine.Options.InputSource is AutopilotInput a) a.Attach(this);
    }

    /// <summary>With <see cref="AutopilotInput.RideOn"/>: leaves the results for the next run once they have shown a while.</summary>
    protected override void OnFrame()
    {
        if (Engine.Options.InputSource is not AutopilotInput { RideOn: true } || rider == null || rider.IsDestroyed) return;
        var results = rider.finalmenu;
        if (_rodeOn || results == null || !results.ActiveInHierarchy)
        {
            _resultsShown = 0;
            return;
        }
        _resultsShown += Time.UnscaledDeltaTime;
        if (_resultsShown < ResultsPause) return;
        _rodeOn = true;
        var won = rider.yes?.ActiveInHierarchy == true;
        var next = rider.next?.GetComponentInChildren<Velna.Platform.UI.Button>();
        if (won && next != null && next.IsActiveAndEnabled && next.Press()) return;
        if (won && Engine.Scenes.ActiveScene.Name == SaveKeys.Level(SaveKeys.LevelCount))
        {
            Engine.Scenes.LoadScene(SaveKeys.Level(1));
            return;
        }
        rider.yenidenoyna();
    }

    /// <summary>Leaves it, giving the axes back to the devices.</summary>
    protected override void OnDisabled()
    {
        if (Engine.Options.InputSource is AutopilotInput a) a.Detach(this);
    }

    /// <summary>The steering (−1 left .. 1 right) and throttle (−1 brake .. 1) for this frame.</summary>
    internal void Drive(out float steer, out float throttle)
    {
        steer = 0;
        throttle = 0;
        var bike = rider!;
        if (bike.IsDestroyed || waypoints.Length == 0) return;
        var p = bike.Transform.Position;
        var f = bike.Transform.Forward;
        var forward = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var right = new Vector3(forward.Z, 0, -forward.X);

        while (Next < waypoints.Length - 1 && Reached(p, Next)) Next++;
        var to = waypoints[Next].Position - p;
        to.Y = 0;
        var angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        steer = Math.Clamp(angle * steerGain, -1f, 1f);

        // Slower in a turn: down to 40 % of cruising speed when a right angle off.
        var target = cruiseSpeed * (1f - MathF.Min(MathF.Abs(angle) / (MathF.PI / 2f), 1f) * 0.6f);
        var speed = bike.Speed;
        // The bike's way ahead: along the line it follows (its heading wanders by a few degrees,
        // which over forty metres would put a figure walking the other lane in its path).
        var way = Next > 0 ? waypoints[Next].Position - waypoints[Next - 1].Position : to;
        way.Y = 0;
        way = way.LengthSquared() > 1e-6f ? Vector3.Normalize(way) : forward;
        var yieldSpeed = YieldSpeed(bike, p, way, new Vector3(way.Z, 0, -way.X), speed);
        if (yieldSpeed < target)
        {
            // Something crosses the way ahead: brake to be able to stop short of it, and wait.
            // Near a standstill the brake would turn into reverse, so the bike rolls to a stop.
            throttle = speed > yieldSpeed + 1f && speed > 1.5f ? -Math.Clamp((speed - yieldSpeed) / 6f, 0.3f, 1f)
                : speed < yieldSpeed ? Math.Clamp((yieldSpeed - speed) / 6f, 0.2f, 1f)
                : 0f;
            return;
        }
        throttle = speed < target ? Math.Clamp((target - speed) / 6f, 0.2f, 1f)
            : speed > target + 4f ? -Math.Clamp((speed - target) / 10f, 0.1f, 0.6f)
            : 0f;
    }

    // What the rider looks out for: seconds ahead, sideways room (half the bike's width and a margin),
    // room along the way (half its length and a margin), how briskly the bike gets going from where it
    // is (a little below what it does from a standstill), and how hard the rider is willing to brake.
    private const float LookAhead = 5f;
    private const float SideRoom = 0.45f + 0.55f;
    private const float LengthRoom = 1.0f + 0.8f;
    private const float StopShort = 2.5f;
    private const float Acceleration = 3f;
    private const float Deceleration = 2.5f;

    /// <summary>
    /// The fastest speed (km/h) at which the bike can still stop short of a hazard in play that
    /// would be in its way if it rode on now, or <see cref="float.MaxValue"/> when none would. It
    /// judges as a rider would, from where each hazard is and how it moves (a figure walks to its
    /// turning point and back): the bike rides on along its line and gets up to cruising speed from
    /// its speed now. Hazards moving along the road (trucks, barrels) are left to the line, which keeps
    /// to the other lane: braking does not get out of their way.
    /// </summary>
    private float YieldSpeed(VelnaRider bike, Vector3 p, Vector3 forward, Vector3 right, float speed)
    {
        var hazards = bike.SceneObject.Engine.GetSystem<HazardsInPlay>()?.All;
        if (hazards == null) return float.MaxValue;
        var limit = float.MaxValue;
        var v0 = speed / 3.6f;
        var cruise = MathF.Max(cruiseSpeed / 3.6f, v0);
        for (var i = 0; i < hazards.Count; i++)
        {
            var h = hazards[i];
            if (h.IsDestroyed || !h.InPlay) continue;
            var vel = h.Velocity;
            if (MathF.Abs(Vector3.Dot(vel, forward)) > MathF.Abs(Vector3.Dot(vel, right))) continue;
            var d0 = h.Transform.Position - p;
            if (Vector3.Dot(d0, forward) < -LengthRoom - h.Radius) continue;
            for (var t = 0f; t <= LookAhead; t += 0.1f)
            {
                // Where the bike's middle would be, riding on: speeding up to cruise, then holding it.
                var reach = (cruise - v0) / Acceleration;
                var s = t < reach ? v0 * t + Acceleration * t * t / 2 : v0 * reach + Acceleration * reach * reach / 2 + cruise * (t - reach);
                var d = h.PositionAfter(t) - p;
                var a = Vector3.Dot(d, forward);
                if (MathF.Abs(Vector3.Dot(d, right)) >= SideRoom + h.Radius || MathF.Abs(a - s) >= LengthRoom + h.Radius) continue;
                var room = Vector3.Dot(d0, forward) - h.Radius - LengthRoom - StopShort;
                limit = MathF.Min(limit, room <= 0 ? 0f : MathF.Sqrt(2f * Deceleration * room) * 3.6f);
                break;
            }
        }
        return limit;
    }

    private bool Reached(Vector3 p, int i)
    {
        var w = waypoints[i].Position;
        var d = p - w;
        d.Y = 0;
        if (d.Length() < reach) return true;
        if (i == 0) return false;
        // Past it: beyond the line through it across the way from the point before.
        var along = w - waypoints[i - 1].Position;
        along.Y = 0;
        return Vector3.Dot(d, along) > 0;
    }

    /// <summary>Reports a line without a bike or with a missing point.</summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (rider == null) problems.Add((nameof(rider), "the bike to ride is missing"));
        if (waypoints == null || waypoints.Length == 0) problems.Add((nameof(waypoints), "the line needs at least one point"));
        else
        {
            for (var i = 0; i < waypoints.Length; i++)
            {
                if (waypoints[i] == null) problems.Add(($"{nameof(waypoints)}[{i}]", "is missing"));
            }
        }
    }
}
