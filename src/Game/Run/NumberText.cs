using System.Globalization;

namespace Velna.Game.Run;

/// <summary>
/// Decimal texts of whole numbers for texts rewritten every frame (distance, seconds, coins): the
/// numbers 0 to <see cref="Cached"/> − 1 are made once, so showing them allocates nothing.
/// </summary>
public static class NumberText
{
    /// <summary>How many numbers from 0 up are kept as ready texts.</summary>
    public const int Cached = 4096;

    private static readonly string[] Texts = Make();

    /// <summary>The decimal text of <paramref name="value"/>, with no leading zeros (a minus sign below 0).</summary>
    public static string Of(int value) =>
        (uint)value < Cached ? Texts[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] Make()
    {
        var texts = new string[Cached];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
