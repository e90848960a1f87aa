namespace Velna.SynthClips;

/// <summary>
/// The music loops: one for the menu and one per theme of the levels. Each is a few bars of a chord
/// progression played by a soft pad, a bass, a plucked arpeggio and light drums, made sample by
/// sample from sines, noise and simple filters. Every note's tail wraps round the end of the loop
/// into its start, so the loop plays on without a seam.
/// </summary>
public static class Music
{
    /// <summary>How one loop sounds: tempo, key, chords and the weight of each voice.</summary>
    /// <param name="Bpm">Beats a minute.</param>
    /// <param name="Root">The key's root as a MIDI note number.</param>
    /// <param name="Scale">Semitones of the scale's steps from the root (seven of them).</param>
    /// <param name="Chords">Scale steps (0-based) of each chord's root, one chord per bar.</param>
    /// <param name="Pad">Loudness of the sustained chords.</param>
    /// <param name="Pluck">Loudness of the arpeggio.</param>
    /// <param name="Bell">Share of bell-like partials in the arpeggio (0 a soft string, 1 a glassy bell).</param>
    /// <param name="Bass">Loudness of the bass.</param>
    /// <param name="Drums">Loudness of the drums (0: none).</param>
    /// <param name="Swing">Delay of every second eighth note, as a share of an eighth.</param>
    /// <param name="Steps">Arpeggio notes per beat (2 eighths, 4 sixteenths).</param>
    /// <param name="Drone">Loudness of a low drone on the root under everything.</param>
    public sealed record Style(float Bpm, int Root, int[] Scale, int[] Chords, float Pad, float Pluck, float Bell,
        float Bass, float Drums, float Swing = 0, int Steps = 2, float Drone = 0);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Phrygian = [0, 1, 4, 5, 7, 8, 10];   // with the major third: the desert's colour
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    /// <summary>The loops by file name, in a fixed order.</summary>
    public static IEnumerable<(string Name, float[] Samples)> AllLoops()
    {
        // The menu: bright and easy, C major, I–V–vi–IV twice.
        yield return ("music-menu", Loop(101, new Style(100, 60, Major, [0, 4, 5, 3, 0, 4, 5, 3], Pad: 0.28f, Pluck: 0.5f, Bell: 0.35f, Bass: 0.5f, Drums: 0.35f)));
        // The countryside: G major with a lilt, I–IV–I–V.
        yield return ("music-country", Loop(102, new Style(96, 55, Major, [0, 3, 0, 4, 0, 3, 5, 4], Pad: 0.3f, Pluck: 0.55f, Bell: 0.15f, Bass: 0.45f, Drums: 0.3f, Swing: 0.3f)));
        // The city: A minor, busier sixteenths and firmer drums.
        yield return ("music-city", Loop(103, new Style(112, 57, Minor, [0, 5, 2, 6, 0, 5, 2, 6], Pad: 0.22f, Pluck: 0.42f, Bell: 0.25f, Bass: 0.6f, Drums: 0.55f, Steps: 4)));
        // The desert: a drone on D under a phrygian melody, slow and dry.
        yield return ("music-desert", Loop(104, new Style(84, 50, Phrygian, [0, 1, 0, 6, 0, 1, 3, 0], Pad: 0.18f, Pluck: 0.55f, Bell: 0.05f, Bass: 0.3f, Drums: 0.3f, Drone: 0.3f)));
        // The snow: slow bells over a wide pad, E major, hardly any drums.
        yield return ("music-snow", Loop(105, new Style(72, 52, Major, [0, 5, 3, 4, 0, 5, 1, 4], Pad: 0.4f, Pluck: 0.45f, Bell: 0.9f, Bass: 0.3f, Drums: 0.1f)));
        // The night: F dorian, a mellow pad and a soft pulse.
        yield return ("music-night", Loop(106, new Style(88, 53, Dorian, [0, 3, 0, 6, 0, 3, 4, 6], Pad: 0.38f, Pluck: 0.35f, Bell: 0.4f, Bass: 0.45f, Drums: 0.25f)));
    }

    /// <summary>Eight bars of four beats in <paramref name="style"/>; <paramref name="seed"/> picks the arpeggio's and the drums' small variations.</summary>
    public static float[] Loop(int seed, Style style)
    {
        var rate = Synth.SampleRate;
        var beat = 60f / style.Bpm;
        var bars = style.Chords.Length;
        var n = (int)MathF.Round(bars * 4 * beat * rate);
        var s = new float[n];
        var rng = new Synth.Rng(seed);

        for (var bar = 0; bar < bars; bar++)
        {
            var start = bar * 4 * beat;
            var chord = Chord(style, style.Chords[bar]);
            // The pad: the chord held through the bar, swelling in and out.
            foreach (var note in chord)
                Tone(s, start, 4 * beat, Hz(note + 12), style.Pad * 0.22f, attack: 0.6f * beat, release: 1.2f * beat, Voice.Pad);
            // The bass: the chord's root on beats one and three, its fifth before the next bar.
            var root = chord[0] - 12;
            Tone(s, start, 1.6f * beat, Hz(root), style.Bass * 0.5f, 0.01f, 0.3f, Voice.Bass);
            Tone(s, start + 2 * beat, 1.2f * beat, Hz(root), style.Bass * 0.45f, 0.01f, 0.3f, Voice.Bass);
            Tone(s, start + 3.5f * beat, 0.45f * beat, Hz(root + 7), style.Bass * 0.35f, 0.01f, 0.15f, Voice.Bass);
            if (style.Drone > 0)
                Tone(s, start, 4 * beat, Hz(style.Root - 24), style.Drone * 0.35f, 0.8f * beat, 0.8f * beat, Voice.Pad);
            // The arpeggio: up and down the chord an octave higher, now and then a passing note of the scale.
            var steps = 4 * style.Steps;
            for (var k = 0; k < steps; k++)
            {
                var at = start + k * beat / style.Steps;
                if (style.Steps == 2 && k % 2 == 1) at += style.Swing * beat / 2;
                if (rng.Next01() < 0.12f) continue;   // a rest now and then
                var up = k % 6 < 3 ? k % 6 : 6 - k % 6;
                var note = chord[up % 3] + 12 + (up >= 3 ? 12 : 0);
                if (rng.Next01() < 0.15f) note = ScaleNote(style, style.Chords[bar] + 1 + (int)(rng.Next01() * 3)) + 12;
                var accent = k % style.Steps == 0 ? 1f : 0.72f;
                Pluck(s, at, Hz(note), style.Pluck * 0.3f * accent, style.Bell);
            }
            if (style.Drums > 0) Drums(s, start, beat, style.Drums, rng);
        }
        return Normalise(s, 0.7f);
    }

    private enum Voice { Pad, Bass }

    // The chord on scale step `step`: root, third and fifth of the scale, as MIDI notes.
    private static int[] Chord(Style style, int step) => [ScaleNote(style, step), ScaleNote(style, step + 2), ScaleNote(style, step + 4)];

    private static int ScaleNote(Style style, int step)
    {
        var octave = Math.DivRem(step, 7, out var degree);
        if (degree < 0) { degree += 7; octave--; }
        return style.Root + 12 * octave + style.Scale[degree];
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    // Adds a held note: a soft attack, a hold, a release; the pad is two slightly detuned triangles,
    // the bass a sine with a little second harmonic. Samples past the loop's end wrap to its start.
    private static void Tone(float[] s, float start, float length, float hz, float level, float attack, float release, Voice voice)
    {
        var rate = Synth.SampleRate;
        var total = (int)((length + release) * rate);
        var first = (int)(start * rate);
        for (var i = 0; i < total; i++)
        {
            var t = i / (float)rate;
            var env = MathF.Min(1, t / attack) * (t < length ? 1 : MathF.Exp(-(t - length) / (release * 0.35f)));
            float v;
            if (voice == Voice.Pad)
                v = Triangle(hz * t) * 0.5f + Triangle(hz * 1.004f * t + 0.3f) * 0.5f;
            else
                v = MathF.Sin(2 * MathF.PI * hz * t) + 0.25f * MathF.Sin(4 * MathF.PI * hz * t);
            s[(first + i) % s.Length] += v * env * level;
        }
    }

    // A plucked note: a fast attack and a decay, the partials fading faster the higher they are;
    // `bell` mixes in the inharmonic partials of a small bell.
    private static void Pluck(float[] s, float start, float hz, float level, float bell)
    {
        var rate = Synth.SampleRate;
        var total = (int)(1.6f * rate);
        var first = (int)(start * rate);
        for (var i = 0; i < total; i++)
        {
            var t = i / (float)rate;
            var attack = MathF.Min(1, t / 0.004f);
            var w = 2 * MathF.PI * hz * t;
            var str = MathF.Sin(w) * MathF.Exp(-t * 3.2f) + 0.4f * MathF.Sin(2 * w) * MathF.Exp(-t * 6) + 0.15f * MathF.Sin(3 * w) * MathF.Exp(-t * 10);
            var bel = MathF.Sin(w) * MathF.Exp(-t * 1.8f) + 0.5f * MathF.Sin(2.76f * w) * MathF.Exp(-t * 4) + 0.25f * MathF.Sin(5.4f * w) * MathF.Exp(-t * 7);
            s[(first + i) % s.Length] += ((1 - bell) * str + bell * bel) * attack * level;
        }
    }

    // Kick on one and three, a snare (noise and a tone) on two and four, closed hats on the eighths.
    private static void Drums(float[] s, float start, float beat, float level, Synth.Rng rng)
    {
        for (var b = 0; b < 4; b++)
        {
            var at = start + b * beat;
            if (b % 2 == 0) Hit(s, at, 0.35f, level * 0.9f, t => MathF.Sin(2 * MathF.PI * (50 + 90 * MathF.Exp(-t * 30)) * t) * MathF.Exp(-t * 9));
            else Hit(s, at, 0.25f, level * 0.45f, t => (rng.NextSigned() * 0.8f + 0.4f * MathF.Sin(2 * MathF.PI * 190 * t)) * MathF.Exp(-t * 18));
            for (var h = 0; h < 2; h++)
            {
                var hat = level * (h == 0 ? 0.16f : 0.11f);
                var prev = 0f;
                Hit(s, at + h * beat / 2, 0.06f, hat, t =>
                {
                    // A crude high-pass: the difference of successive noise samples.
                    var x = rng.NextSigned();
                    var y = x - prev;
                    prev = x;
                    return y * MathF.Exp(-t * 60);
                });
            }
        }
    }

    private static void Hit(float[] s, float start, float length, float level, Func<float, float> sound)
    {
        var rate = Synth.SampleRate;
        var total = (int)(length * rate);
        var first = (int)(start * rate);
        for (var i = 0; i < total; i++) s[(first + i) % s.Length] += sound(i / (float)rate) * level;
    }

    private static float Triangle(float phase)
    {
        var p = phase - MathF.Floor(phase);
        return 4 * MathF.Abs(p - 0.5f) - 1;
    }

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
}
