using System.Diagnostics.CodeAnalysis;

namespace Velna.Game.Plugins;

/// <summary>The operating system's way of opening a link outside the game (the browser, the store app).</summary>
public interface ILinkOpener
{
    /// <summary>Hands <paramref name="link"/>, already checked, to the system; it must not wait for it to open.</summary>
    void Open(string link);
}

/// <summary>A link opener that only keeps the links it was given (headless runs, where tests read them).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> _opened = [];

    /// <summary>The links handed over, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <inheritdoc/>
    public void Open(string link) => _opened.Add(link);
}

/// <summary>
/// Opening links outside the game. Only a link that passes <see cref="Check"/> is handed to the
/// installed <see cref="ILinkOpener"/>; any other is refused with a log line naming why. The host
/// installs its opener before the first scene; without one a <see cref="RecordingLinkOpener"/> is
/// installed on first use.
/// </summary>
public static class OutsideLinks
{
    /// <summary>The app-store scheme of a phone: "market://details?id=PACKAGE".</summary>
    public const string StoreScheme = "market";

    /// <summary>Links longer than this are refused.</summary>
    public const int MaxLength = 2000;

    /// <summary>Makes <paramref name="opener"/> the link opener of <paramref name="engine"/> (replacing any earlier one).</summary>
    public static void Install(Engine engine, ILinkOpener opener) => Holder(engine).Opener = opener;

    /// <summary>The link opener of <paramref name="engine"/>.</summary>
    public static ILinkOpener Of(Engine engine) => Holder(engine).Opener;

    /// <summary>
    /// Checks <paramref name="link"/> and hands it to the opener. Returns false (with a log line)
    /// when it is refused or the opener failed at once.
    /// </summary>
    public static bool Open(Engine engine, string? link)
    {
        if (!Check(link, out var problem))
        {
            engine.Log.Warning($"Outside link refused ({problem}): {Printable(link)}");
            return false;
        }
        try
        {
            Of(engine).Open(link);
            return true;
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Outside link {link} could not be handed over: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="link"/> may be handed to the system: an absolute http or https link
    /// with a host, or a store link "market://details?id=PACKAGE"; no spaces, quotes, control
    /// characters or backslashes anywhere, and no leading dash (an opener would read it as an option).
    /// Otherwise <paramref name="problem"/> says why not.
    /// </summary>
    public static bool Check([NotNullWhen(true)] string? link, [NotNullWhen(false)] out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(link)) problem = "empty";
        else if (link.Length > MaxLength) problem = $"longer than {MaxLength} characters";
        else if (link[0] == '-') problem = "starts with a dash";
        else if (link.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '\\' or '<' or '>' || c > 126))
            problem = "holds spaces, quotes, control characters or other characters a link does not have";
        // A path such as "/games" would read as a file link: the link itself must name its scheme.
        else if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !link.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            problem = "not an absolute link";
        else if (uri.Scheme is "http" or "https")
        {
            if (string.IsNullOrEmpty(uri.Host) || !link.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)) problem = "a web link without a host";
            else if (uri.UserInfo.Length > 0) problem = "a web link with a user name in it";
        }
        else if (uri.Scheme == StoreScheme)
        {
            if (!IsStoreLink(link)) problem = "a store link must read market://details?id=PACKAGE";
        }
        else
        {
            problem = $"the scheme '{uri.Scheme}' is not http, https or {StoreScheme}";
        }
        return problem == null;
    }

    private static bool IsStoreLink(string link)
    {
        const string prefix = "market://details?id=";
        if (!link.StartsWith(prefix, StringComparison.Ordinal) || link.Length == prefix.Length) return false;
        foreach (var c in link.AsSpan(prefix.Length))
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_')) return false;
        }
        return true;
    }

    private static string Printable(string? link)
    {
        if (link == null) return "(none)";
        var cut = link.Length > 120 ? link[..120] + "…" : link;
        return "\"" + string.Concat(cut.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) + "\"";
    }

    private static OpenerHolder Holder(Engine engine) =>
        engine.GetSystem<OpenerHolder>() ?? engine.AddSystem(new OpenerHolder());

    private sealed class OpenerHolder : EngineSystem
    {
        protected override int Order => SystemOrder.Default;

        /// <summary>The installed opener.</summary>
        public ILinkOpener Opener { get; set; } = new RecordingLinkOpener();
    }
}
