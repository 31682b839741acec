using Snowguard.Engine;

namespace Snowguard.Tests.Engine.Core;

/// <summary>The game's own sine and cosine against the base library's double-precision ones, over the
/// arguments the game gives them: rotations in degrees (menu wiggles, bobs, anything turned), phases of a
/// loop (0 to a turn and a bit) and running times (the snowfall's and the stars' clocks over an hour and
/// more). Both are rounded to float; the largest difference is printed.</summary>
public sealed class ExactMathTests(ITestOutputHelper output)
{
    private static int UlpsApart(float a, float b)
    {
        if (a == b) return 0;
        int Ordered(float f)
        {
            var i = BitConverter.SingleToInt32Bits(f);
            return i < 0 ? int.MinValue - i : i;
        }
        return Math.Abs(Ordered(a) - Ordered(b));
    }

    private sealed class Worst(string what)
    {
        public int Ulps;
        public double Absolute;
        public double At;

        public void See(double x, float ours, double reference)
        {
            // Near a zero of the function an ulp of the result means nothing (the double reference of
            // sin(180°) is 1.2e-16, ours exactly 0): there only the absolute difference counts.
            var ulps = Math.Abs(reference) < 1e-6 ? (Math.Abs(ours - reference) <= 6e-8 ? 0 : int.MaxValue) : UlpsApart(ours, (float)reference);
            var abs = Math.Abs(ours - reference);
            if (ulps > Ulps) (Ulps, At) = (ulps, x);
            if (abs > Absolute) Absolute = abs;
        }

        public override string ToString() => $"{what}: at most {Ulps} ulp from the rounded double (at {At:R}), at most {Absolute:E2} from the double";
    }

    public static TheoryData<string, double, double, int> Radians() => new()
    {
        { "a turn and a bit", -7.5, 7.5, 400_000 },
        { "the scenery's clocks, up to three hours", 0, 10_800, 400_000 },
        { "large arguments", -200_000, 200_000, 100_000 },
    };

    [Theory]
    [MemberData(nameof(Radians))]
    public void Sine_and_cosine_are_within_one_ulp_of_the_correctly_rounded_value(string range, double from, double to, int samples)
    {
        var sin = new Worst("sin " + range);
        var cos = new Worst("cos " + range);
        var together = 0;
        for (var i = 0; i <= samples; i++)
        {
            var x = (float)(from + (to - from) * i / samples);
            var s = ExactMath.Sin(x);
            var c = ExactMath.Cos(x);
            sin.See(x, s, Math.Sin(x));
            cos.See(x, c, Math.Cos(x));
            if (ExactMath.SinCos(x) != (s, c)) together++;
        }
        output.WriteLine(sin.ToString());
        output.WriteLine(cos.ToString());
        Assert.True(sin.Ulps <= 1, sin.ToString());
        Assert.True(cos.Ulps <= 1, cos.ToString());
        Assert.Equal(0, together);
    }

    [Fact]
    public void Sine_and_cosine_of_degrees_are_within_one_ulp_and_exact_on_the_quarter_turns()
    {
        var sin = new Worst("sin of degrees in [-720, 720]");
        var cos = new Worst("cos of degrees in [-720, 720]");
        for (var i = -720_000; i <= 720_000; i++)
        {
            var d = i / 1000f;
            var (s, c) = ExactMath.SinCosDegrees(d);
            var r = d * (Math.PI / 180);
            sin.See(d, s, Math.Sin(r));
            cos.See(d, c, Math.Cos(r));
        }
        output.WriteLine(sin.ToString());
        output.WriteLine(cos.ToString());
        Assert.True(sin.Ulps <= 1, sin.ToString());
        Assert.True(cos.Ulps <= 1, cos.ToString());

        // On the quarter turns they are exact (up to the sign of a zero).
        foreach (var (degrees, s, c) in new[] { (0f, 0f, 1f), (90f, 1f, 0f), (180f, 0f, -1f), (-90f, -1f, 0f), (270f, -1f, 0f), (360f, 0f, 1f), (-180f, 0f, -1f), (450f, 1f, 0f) })
        {
            var turned = ExactMath.SinCosDegrees(degrees);
            Assert.Equal((s, c), (turned.Sin + 0f, turned.Cos + 0f));
        }
    }

    [Fact]
    public void Sine_is_odd_and_cosine_even()
    {
        for (var i = 1; i < 20_000; i++)
        {
            var x = i * 0.0137f;
            Assert.Equal(-ExactMath.Sin(x), ExactMath.Sin(-x));
            Assert.Equal(ExactMath.Cos(x), ExactMath.Cos(-x));
        }
    }

    [Fact]
    public void Powers_of_two_and_logarithms_agree_with_the_base_library()
    {
        var worst = 0.0;
        for (var i = -2000; i <= 2000; i++)
        {
            var y = i / 97.0;
            worst = Math.Max(worst, Math.Abs(ExactMath.Exp2(y) / Math.Pow(2, y) - 1));
            var x = Math.Pow(2, y) * 1.37;
            worst = Math.Max(worst, Math.Abs(ExactMath.Log2(x) - Math.Log2(x)) / Math.Max(1, Math.Abs(Math.Log2(x))));
        }
        output.WriteLine($"exp2 and log2: at most {worst:E2} relative");
        Assert.True(worst < 1e-14, $"{worst}");
        Assert.Equal(8.0, ExactMath.Exp2(3));
        Assert.Equal(-3.0, ExactMath.Log2(0.125));
        Assert.Equal(double.NegativeInfinity, ExactMath.Log2(0));
        Assert.True(double.IsNaN(ExactMath.Log2(-1)));
        Assert.Equal(0.5f, ExactMath.Pow(0.25f, 0.5f), 6);
    }
}
