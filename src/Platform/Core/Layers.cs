namespace Velna.Platform.Core;

/// <summary>
/// Physics and ray-cast layers by name and number (0..31). Ray casts skip <see cref="IgnoreRaycast"/>.
/// </summary>
public static class Layers
{
    /// <summary>Layer of objects given no other.</summary>
    public const int Default = 0;
    /// <summary>Layer of see-through effects.</summary>
    public const int TransparentFx = 1;
    /// <summary>Layer that ray casts skip.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>Layer of water.</summary>
    public const int Water = 4;
    /// <summary>Layer of the interface.</summary>
    public const int UI = 5;
    /// <summary>Layer of the bike.</summary>
    public const int Bike = 8;

    private static readonly string[] Names = BuildNames();

    /// <summary>Mask of every layer a ray cast sees by default (all but the ray-ignore layer).</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private static string[] BuildNames()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[TransparentFx] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Bike] = "Bike";
        return n;
    }

    /// <summary>The layer number of a name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer number, or the empty string for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask with the named layers set.</summary>
    public static int Mask(params string[] names)
    {
        var m = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}
