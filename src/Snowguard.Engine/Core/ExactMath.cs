namespace Snowguard.Engine;

/// <summary>Sine, cosine, powers and logarithms built from + - * / alone, so they give the same bits on every
/// build and system: the platform's own (MathF.Sin and the like) come from the C library, which rounds
/// differently on Windows, macOS and Linux, and the state of a run must not. Each is worked out in double
/// precision and rounded once to float; over the ranges the game uses they are within one float ulp of
/// the correctly rounded value.</summary>
public static class ExactMath
{
    public const float Pi = MathF.PI;
    public const float Tau = MathF.Tau;

    // pi/2 in three parts: the first two have few enough bits that a multiple k * part is exact for
    // |k| < 2^20, so reducing an argument below about 1.6 million loses nothing (Cody and Waite's method).
    private const double HalfPi1 = 1.57079632673412561417e+00;
    private const double HalfPi2 = 6.07710050630396597660e-11;
    private const double HalfPi3 = 2.02226624879595063154e-21;
    private const double TwoOverPi = 0.636619772367581343076;
    private const double RadiansPerDegree = 0.017453292519943295769;

    /// <summary>Sine of <paramref name="radians"/>.</summary>
    public static float Sin(float radians) => (float)SinOf(radians);

    /// <summary>Cosine of <paramref name="radians"/>.</summary>
    public static float Cos(float radians) => (float)CosOf(radians);

    /// <summary>Both at once (one range reduction).</summary>
    public static (float Sin, float Cos) SinCos(float radians)
    {
        var r = Reduce(radians, out var quadrant);
        return Quadrant(r, quadrant);
    }

    /// <summary>Sine and cosine of an angle in degrees. The angle is brought into [-45°, 45°] by whole
    /// quarter turns in degrees, which is exact, so 90° gives exactly 1 and 0.</summary>
    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        // A float has 24 significant bits: taking a whole number of quarter turns from it is exact in
        // double for any angle below 2^30 degrees, and only the conversion to radians rounds.
        var d = (double)degrees;
        var k = Math.Round(d / 90.0);
        var r = (d - k * 90.0) * RadiansPerDegree;
        return Quadrant(r, (int)(long)k);
    }

    /// <summary>Sine in double precision (Cody-Waite reduction, then a Taylor series on [-pi/4, pi/4]).</summary>
    public static double SinOf(double radians)
    {
        var r = Reduce(radians, out var quadrant);
        return (quadrant & 3) switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    /// <summary>Cosine in double precision.</summary>
    public static double CosOf(double radians)
    {
        var r = Reduce(radians, out var quadrant);
        return (quadrant & 3) switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    /// <summary>2 to the power <paramref name="x"/>.</summary>
    public static double Exp2(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 1023) return double.PositiveInfinity;
        if (x < -1022) return 0;
        var n = Math.Round(x);
        // e^t for t = (x - n) ln 2 in [-0.35, 0.35]: the series to t^17 is exact to well below a double ulp.
        var t = (x - n) * 0.693147180559945309417;
        var term = 1.0;
        var sum = 1.0;
        for (var i = 1; i <= 17; i++)
        {
            term = term * t / i;
            sum += term;
        }
        return sum * BitConverter.Int64BitsToDouble((long)(n + 1023) << 52);
    }

    /// <summary>The base-2 logarithm of <paramref name="x"/> (NaN for a negative number, -infinity for 0).</summary>
    public static double Log2(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        var e = 0;
        if (x < 2.2250738585072014e-308)
        {
            x *= 18014398509481984.0; // 2^54: a subnormal made normal
            e = -54;
        }
        var bits = BitConverter.DoubleToInt64Bits(x);
        e += (int)((bits >> 52) & 0x7FF) - 1023;
        var m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.41421356237309504880)
        {
            m /= 2;
            e++;
        }
        // ln m = 2 atanh(s) with s = (m - 1) / (m + 1), |s| < 0.172: the odd series to s^23 is exact enough.
        var s = (m - 1) / (m + 1);
        var s2 = s * s;
        var power = s;
        var sum = 0.0;
        for (var i = 1; i <= 23; i += 2)
        {
            sum += power / i;
            power *= s2;
        }
        return e + 2 * sum * 1.44269504088896340736;
    }

    /// <summary><paramref name="x"/> to the power <paramref name="y"/> for a positive <paramref name="x"/>.</summary>
    public static float Pow(float x, float y) => (float)Exp2(y * Log2(x));

    private static double Reduce(double x, out int quadrant)
    {
        var k = Math.Round(x * TwoOverPi);
        quadrant = (int)(long)k;
        return x - k * HalfPi1 - k * HalfPi2 - k * HalfPi3;
    }

    private static (float Sin, float Cos) Quadrant(double r, int quadrant)
    {
        var s = SinKernel(r);
        var c = CosKernel(r);
        return (quadrant & 3) switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    // Taylor coefficients 1/n!, highest first: on [-pi/4, pi/4] the first left out is below 1e-16 of the result.
    // Arrays made once rather than spans over the assembly's data: a build without the JIT's optimiser (Debug)
    // makes a span's field handle anew on every call, which would be garbage on every frame.
    private static readonly double[] SinSeries = [1.0 / 355687428096000, -1.0 / 1307674368000, 1.0 / 6227020800, -1.0 / 39916800,
        1.0 / 362880, -1.0 / 5040, 1.0 / 120, -1.0 / 6];

    private static readonly double[] CosSeries = [1.0 / 20922789888000, -1.0 / 87178291200, 1.0 / 479001600, -1.0 / 3628800,
        1.0 / 40320, -1.0 / 720, 1.0 / 24, -1.0 / 2];

    /// <summary>The polynomial with <paramref name="coefficients"/> (highest first) at <paramref name="z"/>,
    /// by Horner's rule: one multiply and one add a step, in this order.</summary>
    private static double Horner(double z, ReadOnlySpan<double> coefficients)
    {
        var p = coefficients[0];
        for (var i = 1; i < coefficients.Length; i++) p = p * z + coefficients[i];
        return p;
    }

    private static double SinKernel(double r)
    {
        var z = r * r;
        return r + r * z * Horner(z, SinSeries);
    }

    private static double CosKernel(double r)
    {
        var z = r * r;
        return 1 + z * Horner(z, CosSeries);
    }
}
