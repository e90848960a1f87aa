namespace Velna.Game.Publisher;

/// <summary>
/// Single-instance base for plain objects: the first use of <see cref="Instance"/> builds the one
/// <typeparamref name="T"/>, every later use returns it. Each derived type has its own instance.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    /// <summary>The single <typeparamref name="T"/>, or none before the first use.</summary>
    private static T? instance;

    /// <summary>The single instance, built on first use and never destroyed.</summary>
    public static T Instance => instance ??= new T();
}
