namespace Velna.SynthClips;

/// <summary>The recipes of the bike's clips: crash impacts, pedalling, coasting.</summary>
public static class Synth
{
    /// <summary>Samples per second of every clip.</summary>
    public const int SampleRate = 22050;

    /// <summary>Every clip by file name (without extension), in a fixed order.</summary>
    public static IEnumerable<(string Name, float[] Samples)> AllClips()
    {
        yield return ("crash1", Crash(seed: 11, length: 1.1f, thumpHz: 95, clang: [410, 1130, 2270], noiseTone: 0.35f));
        yield return ("crash2", Crash(seed: 23, length: 0.9f, thumpHz: 70, clang: [520, 1480, 3100], noiseTone: 0.5f));
        yield return ("crash3", Crash(seed: 37, length: 1.3f, thumpHz: 120, clang: [330, 870, 1960, 4200], noiseTone: 0.25f));
        yield return ("crash4", Crash(seed: 41, length: 1.0f, thumpHz: 60, clang: [610, 1720], noiseTone: 0.6f, scrape: true));
        yield return ("pedal", Pedal(seed: 5, length: 2f));
        yield return ("coast", Coast(seed: 7, length: 2f));
        yield return ("skid", Skid(seed: 13, length: 1.5f));
        yield return ("checkpoint", Checkpoint());
        yield return ("truck", Truck(seed: 17, length: 2f));
        yield return ("roll", Roll(seed: 19, length: 2f));
    }

    /// <summary>
    /// A hard fall: a burst of filtered noise with a fast attack and a falling tail, a low body
    /// thump sweeping down, and a few inharmonic ringing partials of a metal frame; optionally a
    /// scrape (noise bursts) along the ground after the hit.
    /// </summary>
    public static float[] Crash(int seed, float length, float thumpHz, float[] clang, float noiseTone, bool scrape = false)
    {
        var rng = new Rng(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        float low = 0, band = 0;
        // A second, smaller impact a little later (the bike bouncing once).
        var bounce = 0.12f + 0.1f * rng.Next01();
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = Impact(t, 0.004f, 0.18f) + 0.45f * Impact(t - bounce, 0.003f, 0.1f);
            // State-variable filter: noiseTone sets the brightness of the noise.
            var white = rng.NextSigned();
            var f = 0.05f + 0.6f * noiseTone;
            low += f * band;
            var high = white - low - 0.7f * band;
            band += f * high;
            var noise = (1 - noiseTone) * low * 0.9f + noiseTone * band;
            var sweep = thumpHz * (1 + 1.5f * MathF.Exp(-t * 30));
            var thump = MathF.Sin(2 * MathF.PI * sweep * t) * Impact(t, 0.002f, 0.12f);
            var ring = 0f;
            for (var k = 0; k < clang.Length; k++)
            {
                ring += MathF.Sin(2 * MathF.PI * clang[k] * t + k) * MathF.Exp(-t * (3.5f + 1.5f * k)) / (k + 1.5f);
            }
            var v = 0.9f * noise * env + 0.8f * thump + 0.35f * ring * MathF.Min(1, t / 0.003f);
            if (scrape && t > 0.25f)
            {
                var grit = MathF.Max(0, MathF.Sin(2 * MathF.PI * 9 * t + 2 * MathF.Sin(2 * MathF.PI * 2.3f * t)));
                v += 0.3f * band * grit * MathF.Exp(-(t - 0.25f) * 2.5f);
            }
            s[i] = v;
        }
        return FadeOut(Normalise(s, 0.9f), 0.05f);
    }

    /// <summary>
    /// Pedalling, a loop: the whirr of the chain (band-passed noise swelling twice per crank turn)
    /// with the click of each link over the sprocket teeth, at 90 crank turns a minute.
    /// </summary>
    public static float[] Pedal(int seed, float length)
    {
        var rng = new Rng(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        const float crankHz = 1.5f;        // 90 rpm; 2 s hold exactly 3 turns, so the loop is seamless
        const float clicksPerTurn = 16f;   // links passing a tooth per crank turn, heard as clicks
        float low = 0, band = 0;
        var clickPhase = 0f;
        var click = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var white = rng.NextSigned();
            const float f = 0.22f;
            low += f * band;
            var high = white - low - 0.35f * band;
            band += f * high;
            // Two pushes per turn: the whirr swells with each.
            var push = 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * crankHz * t)), 2);
            clickPhase += crankHz * clicksPerTurn / SampleRate;
            if (clickPhase >= 1)
            {
                clickPhase -= 1;
                click = 0.7f + 0.3f * rng.Next01();
            }
            click *= 0.985f;
            var tick = click * MathF.Sin(2 * MathF.PI * 2600 * t) * (0.6f + 0.4f * push);
            s[i] = 0.5f * band * push + 0.35f * tick + 0.08f * low;
        }
        return Normalise(s, 0.7f);
    }

    /// <summary>
    /// Coasting, a loop: the freewheel's pawls ticking over the ratchet (short bright resonances,
    /// slightly uneven) over a faint hiss of the tyres.
    /// </summary>
    public static float[] Coast(int seed, float length)
    {
        var rng = new Rng(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        const float ticksPerSecond = 14f;  // 2 s hold exactly 28 ticks
        var period = SampleRate / ticksPerSecond;
        float low = 0, band = 0;
        var nextTick = 0f;
        var tickStart = -1;
        var tickGain = 0f;
        var tickHz = 3800f;
        for (var i = 0; i < n; i++)
        {
            if (i >= nextTick)
            {
                tickStart = i;
                tickGain = 0.75f + 0.25f * rng.Next01();
                tickHz = 3400 + 900 * rng.Next01();
                nextTick += period * (0.94f + 0.12f * rng.Next01());
                if (nextTick > n) nextTick = n + 1;
            }
            var white = rng.NextSigned();
            const float f = 0.08f;
            low += f * band;
            var high = white - low - 0.5f * band;
            band += f * high;
            var v = 0.06f * low;
            if (tickStart >= 0)
            {
                var tt = (i - tickStart) / (float)SampleRate;
                v += tickGain * MathF.Sin(2 * MathF.PI * tickHz * tt) * MathF.Exp(-tt * 900);
                v += 0.3f * tickGain * white * MathF.Exp(-tt * 2500);
            }
            s[i] = v;
        }
        return Normalise(s, 0.6f);
    }

    /// <summary>
    /// A tyre sliding, a loop: rough band-passed noise with a squeal that wavers, the waver a whole
    /// number of times over the loop so that it joins without a seam.
    /// </summary>
    public static float[] Skid(int seed, float length)
    {
        var rng = new Rng(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        float low = 0, band = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var white = rng.NextSigned();
            const float f = 0.35f;
            low += f * band;
            var high = white - low - 0.25f * band;
            band += f * high;
            var waver = 1 + 0.04f * MathF.Sin(2 * MathF.PI * 4 / length * t) + 0.02f * MathF.Sin(2 * MathF.PI * 11 / length * t);
            var squeal = MathF.Sin(2 * MathF.PI * 1250 * waver * t) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 6 / length * t));
            s[i] = 0.7f * band + 0.25f * squeal;
        }
        return Normalise(s, 0.8f);
    }

    /// <summary>
    /// A truck's diesel, a loop: a low firing note of 45 Hz (a whole number of cycles in the loop)
    /// with its harmonics and a rough rattle of noise that throbs with it.
    /// </summary>
    public static float[] Truck(int seed, float length)
    {
        var rng = new Rng(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        float low = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var w = 2 * MathF.PI * 45 * t;
            var firing = MathF.Sin(w) + 0.6f * MathF.Sin(2 * w + 0.5f) + 0.35f * MathF.Sin(3 * w + 1.1f) + 0.2f * MathF.Sin(5 * w);
            low += 0.08f * (rng.NextSigned() - low);
            var throb = 0.7f + 0.3f * MathF.Sin(w / 3);
            s[i] = (0.7f * firing + 1.8f * low) * throb;
        }
        return Normalise(s, 0.8f);
    }

    /// <summary>A steel drum rolling on the road, a loop: a low rumble and a knock at each turn, twice a second.</summary>
    public static float[] Roll(int seed, float length)
    {
        var rng = new Rng(seed);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        float low = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            low += 0.05f * (rng.NextSigned() - low);
            var knock = Impact(t % 0.5f, 0.002f, 0.05f) * MathF.Sin(2 * MathF.PI * 160 * t);
            s[i] = 2.2f * low + 0.6f * knock + 0.15f * MathF.Sin(2 * MathF.PI * 70 * t) * (0.6f + 0.4f * MathF.Sin(4 * MathF.PI * t));
        }
        return Normalise(s, 0.8f);
    }

    /// <summary>Passing a checkpoint: two bright notes a fifth apart, the second ringing out.</summary>
    public static float[] Checkpoint()
    {
        var n = (int)(0.9f * SampleRate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var a = t < 0.11f ? Chime(t, 1046.5f) : 0;
            var b = t >= 0.1f ? Chime(t - 0.1f, 1568f) : 0;
            s[i] = 0.6f * a + 0.8f * b;
        }
        return FadeOut(Normalise(s, 0.8f), 0.05f);

        static float Chime(float t, float hz) => MathF.Min(1, t / 0.003f) * (MathF.Sin(2 * MathF.PI * hz * t) * MathF.Exp(-t * 5)
            + 0.35f * MathF.Sin(2 * MathF.PI * hz * 2.01f * t) * MathF.Exp(-t * 9) + 0.15f * MathF.Sin(2 * MathF.PI * hz * 3.02f * t) * MathF.Exp(-t * 14));
    }

    /// <summary>Samples in −1..1 as 16-bit PCM.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>The folder that holds Velna.slnx, searched upwards from the working directory.</summary>
    public static string FindRepositoryRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Velna.slnx"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("Run this from inside the repository, or give the output folder as the first argument.");
    }

    // Rises over `attack` seconds, then decays with time constant `decay`; 0 before t = 0.
    private static float Impact(float t, float attack, float decay) =>
        t < 0 ? 0 : MathF.Min(1, t / attack) * MathF.Exp(-t / decay);

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        }
        return s;
    }

    private static float[] FadeOut(float[] s, float seconds)
    {
        var n = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
        return s;
    }

    /// <summary>xorshift32: a fixed sequence for a seed, independent of the runtime's own generator.</summary>
    internal sealed class Rng(int seed)
    {
        private uint _x = (uint)seed * 2654435761u | 1u;

        public float Next01()
        {
            _x ^= _x << 13;
            _x ^= _x >> 17;
            _x ^= _x << 5;
            return (_x >> 8) * (1f / (1 << 24));
        }

        public float NextSigned() => Next01() * 2 - 1;
    }
}
