namespace Velna.Game.Publisher;

/// <summary>
/// The root of the native ad views: one for the whole run, kept across scene loads, so an ad the
/// SDK sends during any scene finds its view. A copy in a scene loaded again removes itself.
/// </summary>
public sealed class AdViewHost : MonoSingleton<AdViewHost>;
