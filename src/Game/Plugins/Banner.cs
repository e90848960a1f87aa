namespace Velna.Game.Plugins;

/// <summary>A banner-advert layer: a banner the game shows and hides. The desktop host installs a slim house banner.</summary>
public interface IBannerAds
{
    /// <summary>Shows the banner (showing it again while shown is harmless).</summary>
    void ShowBanner();

    /// <summary>Hides the banner (hiding it again while hidden is harmless).</summary>
    void HideBanner();

    /// <summary>True while the banner is shown.</summary>
    bool IsShown { get; }
}

/// <summary>A banner layer that only remembers what it was told (headless runs, where tests read it).</summary>
public sealed class RecordingBanner : IBannerAds
{
    /// <inheritdoc/>
    public bool IsShown { get; private set; }

    /// <summary>How many times the banner was asked to show.</summary>
    public int Shows { get; private set; }

    /// <summary>How many times the banner was asked to hide.</summary>
    public int Hides { get; private set; }

    /// <inheritdoc/>
    public void ShowBanner()
    {
        Shows++;
        IsShown = true;
    }

    /// <inheritdoc/>
    public void HideBanner()
    {
        Hides++;
        IsShown = false;
    }
}

/// <summary>
/// Where the game finds its banner layer. The host installs one before the first scene; without one,
/// a <see cref="RecordingBanner"/> is installed on first use. A layer that throws is logged and the
/// game goes on.
/// </summary>
public static class Banner
{
    /// <summary>Makes <paramref name="layer"/> the banner layer of <paramref name="engine"/> (replacing any earlier one).</summary>
    public static void Install(Engine engine, IBannerAds layer) => Holder(engine).Layer = layer;

    /// <summary>The banner layer of <paramref name="engine"/>.</summary>
    public static IBannerAds Of(Engine engine) => Holder(engine).Layer;

    /// <summary>Asks the layer to show its banner.</summary>
    public static void Show(Engine engine) => Call(engine, "show", static l => l.ShowBanner());

    /// <summary>Asks the layer to hide its banner.</summary>
    public static void Hide(Engine engine) => Call(engine, "hide", static l => l.HideBanner());

    private static void Call(Engine engine, string what, Action<IBannerAds> call)
    {
        try
        {
            call(Of(engine));
        }
        catch (Exception ex)
        {
            engine.Log.Once($"banner.{what}.{ex.GetType().Name}", LogLevel.Error, $"Banner: {what} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static LayerHolder Holder(Engine engine) =>
        engine.GetSystem<LayerHolder>() ?? engine.AddSystem(new LayerHolder());

    private sealed class LayerHolder : EngineSystem
    {
        protected override int Order => SystemOrder.Default;

        /// <summary>The installed layer.</summary>
        public IBannerAds Layer { get; set; } = new RecordingBanner();
    }
}
