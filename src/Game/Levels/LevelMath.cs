using System.Globalization;
using System.Numerics;

namespace Velna.Game.Levels;

/// <summary>
/// The arithmetic of laying a level, done the same way on every machine: angles, and numbers
/// rounded to a few decimals exactly (half to even on the number's true binary value), so that one
/// level file always builds the very same scene and its rides stay the same.
/// </summary>
internal static class LevelMath
{
    private const double DegToRad = Math.PI / 180.0;
    private const double RadToDeg = 180.0 / Math.PI;
    private static readonly double[] Tens = [1, 10, 100, 1000, 10000, 100000, 1000000];

    public static double Radians(double degrees) => degrees * DegToRad;

    public static double Degrees(double radians) => radians * RadToDeg;

    public static double Hypot(double x, double y) => double.Hypot(x, y);

    /// <summary><paramref name="x"/> rounded to <paramref name="digits"/> decimals (0 to 6), the nearest double to the exact decimal result.</summary>
    public static double Round(double x, int digits)
    {
        if (x == 0 || !double.IsFinite(x)) return x;
        var scale = Tens[digits];
        var s = x * scale;
        if (Math.Abs(s) < 1e15)
        {
            // Far from a half, the scaled product's tiny error cannot change which whole number is nearest.
            var f = s - Math.Floor(s);
            if (Math.Abs(f - 0.5) > 1e-6) return Math.Round(s, MidpointRounding.ToEven) / scale;
        }
        return Exact(x, digits);
    }

    // The exact value of x is m·2^e; scaled by 10^digits and rounded half to even in whole numbers.
    private static double Exact(double x, int digits)
    {
        var bits = BitConverter.DoubleToInt64Bits(x);
        var negative = bits < 0;
        var exponent = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0) exponent = 1;
        else mantissa |= 1L << 52;
        exponent -= 1075;
        var scaled = new BigInteger(mantissa) * BigInteger.Pow(10, digits);
        BigInteger q;
        if (exponent >= 0) q = scaled << exponent;
        else
        {
            var den = BigInteger.One << -exponent;
            q = BigInteger.DivRem(scaled, den, out var rem);
            var twice = rem * 2;
            if (twice > den || (twice == den && !q.IsEven)) q += 1;
        }
        var text = q.ToString(CultureInfo.InvariantCulture) + "e-" + digits.ToString(CultureInfo.InvariantCulture);
        var result = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return negative ? -result : result;
    }

    /// <summary>Floor division of doubles: the quotient of x − fmod(x, y), floored (how many whole y fit in x).</summary>
    public static double FloorDivide(double x, double y)
    {
        var mod = x % y;
        var div = (x - mod) / y;
        if (mod != 0 && (y < 0) != (mod < 0)) div -= 1.0;
        if (div == 0) return 0;
        var floor = Math.Floor(div);
        if (div - floor > 0.5) floor += 1.0;
        return floor;
    }
}
