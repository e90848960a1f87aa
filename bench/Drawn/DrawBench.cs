using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velna.Desktop;
using Velna.Desktop.Rendering;
using Velna.Platform.Rendering;
using Velna.Platform.UI;
using Image = Raylib_cs.Image;

namespace Velna.Bench.Drawn;

/// <summary>
/// The drawn-frame benchmark: the game's whole frame (engine frame, 3D view with its shadow pass and
/// draw passes, interface) along a whole ride of the level, each frame followed by the bare replay
/// of its own recorded draws (<see cref="TapeReplay"/>), so both meet the same machine from one
/// frame to the next. <c>drawn_ratio</c> is the replay's frame time over ours: our frame rate as a
/// share of the same work done bare. At a set frame the two pictures are compared pixel by pixel.
/// Then the naive loop (<see cref="NaiveScene"/>, every renderer one by one) gives
/// <c>naive_ratio</c>, and the props case the cost of 1,000 more props.
/// </summary>
internal static class DrawBench
{
    private const int WarmFrames = 120;
    private const int BlockFrames = 60;
    private const float FrameTime = 1f / 60;

    /// <summary>The frame of the measured ride whose two pictures are compared (5 s in).</summary>
    private const int CheckFrame = 300;

    /// <summary>A ride that has not finished after this many game seconds ends the run (a scene without a bike rides this long).</summary>
    private const float RideCap = 240;

    /// <summary>A scene without a bike is measured for this many game seconds.</summary>
    private const float NoBikeRide = 20;

    private const int NaiveRounds = 5;

    /// <summary>Runs the benchmark on the scene the host opened and prints its lines; 0 when every check held.</summary>
    public static int Run(HostedScene hosted, BenchOptions options)
    {
        var engine = hosted.Engine;
        var scene = hosted.Scene;
        var log = hosted.Log;
        var uiSystem = engine.GetOrAddSystem<UiSystem>();
        var tape = new DrawTape();
        scene.Tape = tape;
        TapeReplay? replay = null;

        // Managed bytes of the last frame's three parts: the engine's frame, the 3D view, the interface.
        long frameBytes = 0, viewBytes = 0, uiBytes = 0;
        void Ours(Action? capture)
        {
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            engine.ScreenSize = new Vector2(width, height);
            var at = GC.GetAllocatedBytesForCurrentThread();
            // The whole frame: the services' after-frame step and the last layout are in it.
            engine.Frame(FrameTime);
            var framed = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            scene.Draw(engine, width, height);
            var viewed = GC.GetAllocatedBytesForCurrentThread();
            hosted.Ui.Draw(uiSystem.DrawItems);
            (frameBytes, viewBytes, uiBytes) = (framed - at, viewed - framed, GC.GetAllocatedBytesForCurrentThread() - viewed);
            capture?.Invoke();
            Raylib.EndDrawing();
        }

        // The passes are drawn as the game draws them, from the same frame's state (nothing ran since).
        void Passes(Matrix4x4 view)
        {
            var camera = engine.GetSystem<RenderSystem>()?.MainCamera;
            if (camera == null) return;
            var context = new DrawContext(engine, camera, view);
            foreach (var p in scene.Passes) p.Draw(context);
        }
        var passes = Passes;

        void Replayed(Action? capture)
        {
            if (replay == null && scene.Loaded && engine.GetSystem<RenderSystem>() is { } render) replay = new TapeReplay(scene, render, log, options.Plant);
            if (replay == null) return;
            Raylib.BeginDrawing();
            replay.Play(tape, passes);
            hosted.Ui.Draw(uiSystem.DrawItems);
            capture?.Invoke();
            Raylib.EndDrawing();
        }

        try
        {
            for (var i = 0; i < WarmFrames; i++)
            {
                Ours(null);
                if (!options.OursOnly) Replayed(null);
            }
            var ride = RideFromTheStart(engine, options, log);
            if (ride == null) return 1;
            // The load's first frame builds the merged meshes; the ride's frames are those after it.
            Ours(null);
            if (!options.OursOnly) Replayed(null);

            var rider = engine.FindFirst<VelnaRider>();
            var limit = options.RideLimit > 0 ? options.RideLimit : rider != null ? RideCap : NoBikeRide;
            var ours = new List<double>();
            var bare = new List<double>();
            var ratios = new List<double>();
            var oursSpread = new List<double>();
            var bareSpread = new List<double>();
            var blockOurs = new double[BlockFrames];
            var blockBare = new double[BlockFrames];
            long allocated = 0, mostAllocated = 0, drawCalls = 0, viewDrawCalls = 0;
            var mostDraws = 0;
            var mostAt = "";
            var frames = 0;
            var started = false;
            Image ourPicture = default, barePicture = default;
            var watch = new Stopwatch();
            while (frames < limit / FrameTime)
            {
                if (rider != null)
                {
                    if (started && !rider.oyunaktif) break;
                    started |= rider.oyunaktif;
                    if (!started && frames * FrameTime > NoBikeRide)
                    {
                        log.Error($"Drawn-frame benchmark: check failed: the ride of '{ride}' did not start in {NoBikeRide} s.");
                        return 1;
                    }
                }
                var check = frames == CheckFrame && !options.OursOnly;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var grown = tape.GrownBytes;
                watch.Restart();
                Ours(check ? () => ourPicture = Screen() : null);
                var us = watch.Elapsed.TotalMicroseconds;
                // The recording's own buffers growing is the benchmark's, not the frame's.
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before - (tape.GrownBytes - grown);
                allocated += bytes;
                if (bytes > mostAllocated)
                {
                    mostAllocated = bytes;
                    mostAt = $"frame {frames}: {frameBytes} in the engine's frame, {viewBytes} in the 3D view (the tape's growth included), {uiBytes} in the interface";
                }
                drawCalls += scene.DrawCalls;
                viewDrawCalls += scene.ViewDrawCalls;
                mostDraws = Math.Max(mostDraws, scene.DrawCalls);
                var inBlock = frames % BlockFrames;
                blockOurs[inBlock] = us;
                if (!options.OursOnly)
                {
                    watch.Restart();
                    Replayed(check ? () => barePicture = Screen() : null);
                    blockBare[inBlock] = watch.Elapsed.TotalMicroseconds;
                }
                frames++;
                if (inBlock == BlockFrames - 1)
                {
                    var (o50, o99) = MedianAndP99(blockOurs);
                    ours.Add(o50);
                    oursSpread.Add(o99 / o50);
                    if (!options.OursOnly)
                    {
                        var (b50, b99) = MedianAndP99(blockBare);
                        bare.Add(b50);
                        bareSpread.Add(b99 / b50);
                        ratios.Add(b50 / o50);
                    }
                }
            }
            if (rider != null && !started)
            {
                log.Error($"Drawn-frame benchmark: check failed: the bike of '{ride}' never rode.");
                return 1;
            }
            if (ours.Count == 0)
            {
                log.Error($"Drawn-frame benchmark: check failed: the ride of '{ride}' lasted {frames} frames, less than a block of {BlockFrames}.");
                return 1;
            }
            Print("drawn_ride_frames", frames, "frames");
            Print("drawn_frame_us", Median(ours), "us");
            Print("drawn_p99_over_p50", Median(oursSpread), "ratio");
            Print("drawn_alloc_bytes_per_frame", (double)allocated / frames, "bytes");
            Print("drawn_alloc_bytes_max_per_frame", mostAllocated, "bytes");
            if (mostAllocated > 0) Console.Error.WriteLine($"Drawn-frame benchmark: the most managed bytes were at {mostAt}.");
            Print("draw_calls_per_frame", (double)drawCalls / frames, "calls");
            Print("draw_calls_max_per_frame", mostDraws, "calls");
            Print("view_draw_calls_per_frame", (double)viewDrawCalls / frames, "calls");
            if (options.OursOnly) return 0;

            Print("bare_frame_us", Median(bare), "us");
            Print("drawn_ratio", Median(ratios), "ratio");
            // The same spread for the bare loop: what the machine itself adds to it.
            Print("bare_p99_over_p50", Median(bareSpread), "ratio");
            if (!PictureCheck(ourPicture, barePicture, frames, options, log)) return 1;

            scene.Tape = null;
            return Naive(engine, scene, uiSystem, () => Ours(null), options, log) && PropsScaling(engine, scene, () => Ours(null), log) ? 0 : 1;
        }
        finally
        {
            scene.Tape = null;
            replay?.Dispose();
        }
    }

    /// <summary>The scene loaded again, so that the ride is measured from its start; its name, or null (logged) when it would not load.</summary>
    private static string? RideFromTheStart(Engine engine, BenchOptions options, Log log)
    {
        var name = options.Scene ?? engine.Scenes.ActiveScene?.Name;
        if (name == null)
        {
            log.Error("Drawn-frame benchmark: no scene is open.");
            return null;
        }
        engine.Scenes.LoadNow(name);
        return name;
    }

    // The window's back buffer as drawn so far (read before the frame is shown).
    private static Image Screen()
    {
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>
    /// Our picture and the replay's at <see cref="CheckFrame"/>, pixel by pixel: any pixel that differs
    /// fails the run (the replay did not draw what we drew, or we drew what it did not).
    /// </summary>
    private static unsafe bool PictureCheck(Image ours, Image bare, int frames, BenchOptions options, Log log)
    {
        if (frames <= CheckFrame || ours.Data == null || bare.Data == null)
        {
            log.Error($"Drawn-frame benchmark: check failed: the ride ended before frame {CheckFrame}, where the pictures are compared.");
            return false;
        }
        try
        {
            if (options.Pictures != null)
            {
                Directory.CreateDirectory(options.Pictures);
                Raylib.ExportImage(ours, Path.Combine(options.Pictures, "ours.png"));
                Raylib.ExportImage(bare, Path.Combine(options.Pictures, "replay.png"));
            }
            if (ours.Width != bare.Width || ours.Height != bare.Height || ours.Format != bare.Format)
            {
                log.Error($"Drawn-frame benchmark: check failed: the pictures differ in size ({ours.Width}x{ours.Height} against {bare.Width}x{bare.Height}).");
                return false;
            }
            var length = Raylib.GetPixelDataSize(ours.Width, ours.Height, ours.Format);
            var a = new ReadOnlySpan<byte>(ours.Data, length);
            var b = new ReadOnlySpan<byte>(bare.Data, length);
            var bytesPerPixel = length / (ours.Width * ours.Height);
            int differing = 0, largest = 0;
            for (var p = 0; p < length; p += bytesPerPixel)
            {
                var worst = 0;
                for (var c = 0; c < bytesPerPixel; c++) worst = Math.Max(worst, Math.Abs(a[p + c] - b[p + c]));
                if (worst == 0) continue;
                differing++;
                largest = Math.Max(largest, worst);
            }
            Print("picture_differing_pixels", differing, "pixels");
            if (differing > 0)
            {
                log.Error($"Drawn-frame benchmark: check failed: at frame {CheckFrame} {differing} pixels of our picture differ from the replay's " +
                    $"(by up to {largest} of 255{(options.Plant != Plant.None ? $", with the planted {options.Plant}" : "")}).");
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(ours);
            Raylib.UnloadImage(bare);
        }
    }

    /// <summary>
    /// Our frame against the naive loop (<see cref="NaiveScene"/>) of a snapshot a little way into the
    /// ride, in alternating blocks; false (logged) when the scene has no camera.
    /// </summary>
    private static bool Naive(Engine engine, SceneRenderer scene, UiSystem ui, Action ours, BenchOptions options, Log log)
    {
        if (RideFromTheStart(engine, options, log) == null) return false;
        for (var i = 0; i < WarmFrames; i++) ours();
        using var naive = NaiveScene.Snapshot(engine, scene, ui, engine.Options.ContentRoot ?? "content");
        if (naive == null)
        {
            log.Error("Drawn-frame benchmark: the scene has no camera to draw from.");
            return false;
        }
        for (var i = 0; i < BlockFrames; i++) naive.Frame();
        var oursByRound = new double[NaiveRounds];
        var naiveByRound = new double[NaiveRounds];
        var ratios = new double[NaiveRounds];
        var block = new double[BlockFrames];
        var watch = new Stopwatch();
        for (var r = 0; r < NaiveRounds; r++)
        {
            for (var i = 0; i < BlockFrames; i++)
            {
                watch.Restart();
                ours();
                block[i] = watch.Elapsed.TotalMicroseconds;
            }
            oursByRound[r] = Median(block);
            for (var i = 0; i < BlockFrames; i++)
            {
                watch.Restart();
                naive.Frame();
                block[i] = watch.Elapsed.TotalMicroseconds;
            }
            naiveByRound[r] = Median(block);
            ratios[r] = naiveByRound[r] / oursByRound[r];
        }
        Print("naive_frame_us", Median(naiveByRound), "us");
        Print("naive_ratio", Median(ratios), "ratio");
        Print("drawn_meshes", naive.MeshCount, "count");
        return true;
    }

    /// <summary>Static props the scaling case adds around the ride.</summary>
    public const int ExtraProps = 1000;

    private const int PropsRounds = 7;

    /// <summary>
    /// The scaling case: the 3D view's draw submission (the renderer's work on this thread for one
    /// frame) with <see cref="ExtraProps"/> extra static props around the ride against without them,
    /// in alternating blocks; the props are merged and culled like any scenery. False (and no figures)
    /// when the props were not drawn.
    /// </summary>
    private static bool PropsScaling(Engine engine, SceneRenderer scene, Action frame, Log log)
    {
        var camera = engine.GetSystem<RenderSystem>()?.MainCamera;
        if (camera == null) return true;
        var watch = new Stopwatch();
        var props = engine.CreateObject("BenchProps");
        var random = new Random(20_240_601);
        var at = camera.Transform.Position;
        Platform.Core.Color[] colours = [new(0.55f, 0.35f, 0.2f), new(0.3f, 0.45f, 0.25f), new(0.6f, 0.6f, 0.6f)];
        for (var i = 0; i < ExtraProps; i++)
        {
            var o = engine.CreateObject("prop" + i, props.Transform);
            // Beside the road (at least 6 m off its line), from behind the start to 250 m ahead.
            var x = (6 + (float)random.NextDouble() * 60) * (random.Next(2) == 0 ? -1 : 1);
            o.Transform.Position = new Vector3(at.X + x, 0.5f, at.Z - 50 + (float)random.NextDouble() * 300);
            o.Transform.EulerAngles = new Vector3(0, (float)random.NextDouble() * 90, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = i % 3 == 0 ? "cylinder" : "box";
            r.Color = colours[i % colours.Length];
        }
        var plain = new double[PropsRounds];
        var crowded = new double[PropsRounds];
        var ratios = new double[PropsRounds];
        var block = new double[BlockFrames];
        long crowdedCalls = 0;
        // Renderers drawn per frame with the props and without: the props must have been in view.
        var inView = new long[2];
        double Block(bool withProps)
        {
            props.SetActive(withProps);
            scene.DrawList.Invalidate();
            for (var i = 0; i < 10; i++) frame();
            for (var i = 0; i < BlockFrames; i++)
            {
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                engine.Frame(FrameTime);
                Raylib.BeginDrawing();
                watch.Restart();
                scene.Draw(engine, width, height);
                block[i] = watch.Elapsed.TotalMicroseconds;
                Raylib.EndDrawing();
                if (withProps) crowdedCalls += scene.DrawCalls;
                inView[withProps ? 1 : 0] += scene.DrawList.RenderersInView;
            }
            return Median(block);
        }
        for (var r = 0; r < PropsRounds; r++)
        {
            plain[r] = Block(false);
            crowded[r] = Block(true);
            ratios[r] = crowded[r] / plain[r];
        }
        engine.Destroy(props);
        // A tenth of the props in view on average at least: else the case measured an empty field.
        var propsInView = (inView[1] - inView[0]) / (double)(PropsRounds * BlockFrames);
        if (propsInView < ExtraProps / 10)
        {
            log.Error($"Drawn-frame benchmark: check failed: the props were not in view ({propsInView:0.#} more renderers drawn a frame with them).");
            return false;
        }
        Print("draw_submit_us", Median(plain), "us");
        Print("draw_submit_1000_props_us", Median(crowded), "us");
        Print("draw_submit_props_ratio", Median(ratios), "ratio");
        Print("draw_calls_1000_props_per_frame", (double)crowdedCalls / (PropsRounds * BlockFrames), "calls");
        Print("props_in_view_per_frame", propsInView, "count");
        return true;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

    private static (double Median, double P99) MedianAndP99(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return (Percentile(copy, 0.5), Percentile(copy, 0.99));
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return Percentile(copy, 0.5);
    }

    private static double Percentile(IReadOnlyList<double> sorted, double share)
    {
        var at = share * (sorted.Count - 1);
        var lo = (int)Math.Floor(at);
        var hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
