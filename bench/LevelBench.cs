using System.Diagnostics;

namespace Velna.Bench;

/// <summary>
/// Level "1" ridden by the autopilot, headless at 60 frames a second: the cost and the garbage of
/// one frame while the bike rides (frames of the fade-in and after the finish left out; a finished
/// ride starts over, untimed), and the time a whole 60 s ride takes to simulate.
/// </summary>
internal static class LevelBench
{
    private const float Frame = 1f / 60f;
    private const string Level = "1";

    /// <summary>Frames after a load that are not measured (the fade-in, the first contacts and routines).</summary>
    private const int Settle = 120;

    /// <summary>Prints level_frame_us, level_alloc_bytes_per_frame, ride_60s_ms and its warm-up rides, once each ride was checked to be a ride.</summary>
    public static void Run()
    {
        var ride = new Ride();
        using (ride.Engine)
        {
            // Warm-up: whole rides, for the JIT's tiers as well.
            var until = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * Measure.WarmupSeconds);
            for (var i = 0; i < 3000 || Stopwatch.GetTimestamp() < until; i++) ride.Step();

            var times = new double[3000];
            for (var n = 0; n < times.Length;)
            {
                var measured = ride.Riding;
                var t0 = Stopwatch.GetTimestamp();
                ride.Engine.Frame(Frame);
                var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                if (measured && ride.Rider.oyunaktif) times[n++] = us;
                ride.AfterFrame();
            }

            long bytes = 0;
            var frames = 0;
            while (frames < 3000)
            {
                var measured = ride.Riding;
                var before = GC.GetAllocatedBytesForCurrentThread();
                ride.Engine.Frame(Frame);
                var after = GC.GetAllocatedBytesForCurrentThread();
                if (measured && ride.Rider.oyunaktif)
                {
                    bytes += after - before;
                    frames++;
                }
                ride.AfterFrame();
            }

            Check.That(ride.Finished >= 2, $"bike rode: only {ride.Finished} rides of level {Level} finished while measuring");
            Check.That(ride.Lost == 0, $"the autopilot won every ride: {ride.Lost} of {ride.Finished} were lost");
            Check.That(ride.Speed >= 5, $"bike rode: {ride.Speed:0.0} m/s on average over the measured frames, below 5");
            Measure.Print("level_frame_us", Measure.Median(times), "us");
            Measure.Print("level_alloc_bytes_per_frame", (double)bytes / frames, "bytes");
        }

        // A whole ride: 60 s of game time from the load (the finish comes after about 40 s). The
        // JIT keeps re-compiling hot code at its higher tier for a while, and on a busy machine
        // that runs well into the rides: whole rides are ridden untimed until three in a row take
        // about the same time, so that the figure is the steady state and not the tier-up.
        var warmups = 0;
        var recent = new double[SteadyRides];
        while (warmups < MaxWarmupRides)
        {
            recent[warmups % SteadyRides] = TimedRide();
            warmups++;
            if (warmups >= SteadyRides && recent.Max() < (1 + SteadyShare) * recent.Min()) break;
        }
        var rides = new double[5];
        for (var i = 0; i < rides.Length; i++) rides[i] = TimedRide();
        Measure.Print("ride_60s_ms", Measure.Median(rides), "ms");
        Measure.Print("ride_60s_warmup_rides", warmups, "rides");
    }

    /// <summary>Warm-up rides end once the last <see cref="SteadyRides"/> lie within this share of the fastest of them.</summary>
    private const double SteadyShare = 0.05;

    /// <summary>How many warm-up rides in a row must agree.</summary>
    private const int SteadyRides = 3;

    /// <summary>At most this many warm-up rides (a machine too noisy to settle still gets a figure).</summary>
    private const int MaxWarmupRides = 15;

    /// <summary>One fresh 60 s ride of the level from its load, checked to be won; its wall time in milliseconds.</summary>
    private static double TimedRide()
    {
        var fresh = new Ride();
        using (fresh.Engine)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var f = 0; f < 3600; f++) fresh.Engine.Frame(Frame);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Check.That(fresh.Rider.kazandi, $"ride won: the 60 s ride ended at {fresh.Rider.Transform.Position} without the win");
            return ms;
        }
    }

    /// <summary>The level and its bike, loaded again (untimed) whenever a ride has ended.</summary>
    private sealed class Ride
    {
        private int _sinceLoad;
        private System.Numerics.Vector3 _last;
        private double _metres;
        private int _riddenFrames;

        public Ride()
        {
            Engine = new Engine(new EngineOptions
            {
                ContentRoot = Measure.ContentRoot,
                Store = new Velna.Platform.Storage.MemoryKeyValueStore(),
                Log = new Log(),
                InputSource = new AutopilotInput(),
            });
            Load();
        }

        public Engine Engine { get; }

        public VelnaRider Rider { get; private set; } = null!;

        public int Finished { get; private set; }

        public int Lost { get; private set; }

        /// <summary>Past the settling frames with the run on: a frame of riding.</summary>
        public bool Riding => _sinceLoad >= Settle && Rider.oyunaktif;

        /// <summary>Average speed over the riding frames so far, m/s.</summary>
        public double Speed => _riddenFrames == 0 ? 0 : _metres / (_riddenFrames * Frame);

        public void Step()
        {
            Engine.Frame(Frame);
            AfterFrame();
        }

        public void AfterFrame()
        {
            _sinceLoad++;
            var p = Rider.Transform.Position;
            if (Rider.oyunaktif && _sinceLoad > Settle)
            {
                _metres += System.Numerics.Vector3.Distance(p, _last);
                _riddenFrames++;
            }
            _last = p;
            if (Rider.oyunaktif) return;
            Finished++;
            if (!Rider.kazandi) Lost++;
            Load();
        }

        private void Load()
        {
            Engine.Scenes.LoadNow(Level);
            Rider = Engine.FindFirst<VelnaRider>() ?? throw new BenchCheckFailed($"scene loaded: level {Level} has no bike");
            _sinceLoad = 0;
            _last = Rider.Transform.Position;
        }
    }
}
