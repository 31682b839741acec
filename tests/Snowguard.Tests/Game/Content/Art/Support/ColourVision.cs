using Snowguard.Engine;

namespace Snowguard.Tests.Game.Content.Art.Support;

/// <summary>How a colour looks to someone without working red (protanopia) or green (deuteranopia) cones,
/// after Machado, Oliveira and Fernandes (2009) at full severity, and the CIE 1976 colour difference (ΔE) in
/// CIELAB under D65.</summary>
public static class ColourVision
{
    public enum Kind { Normal, Protanopia, Deuteranopia }

    private static readonly float[] Protan = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f];
    private static readonly float[] Deutan = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f];

    /// <summary>The colour as seen with <paramref name="kind"/>, in CIELAB (L, a, b).</summary>
    public static (float L, float A, float B) Lab(Color4 c, Kind kind)
    {
        var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
        if (kind != Kind.Normal)
        {
            var m = kind == Kind.Protanopia ? Protan : Deutan;
            (r, g, b) = (Clamp(m[0] * r + m[1] * g + m[2] * b), Clamp(m[3] * r + m[4] * g + m[5] * b), Clamp(m[6] * r + m[7] * g + m[8] * b));
        }

        var x = (0.4124564f * r + 0.3575761f * g + 0.1804375f * b) / 0.95047f;
        var y = 0.2126729f * r + 0.7151522f * g + 0.0721750f * b;
        var z = (0.0193339f * r + 0.1191920f * g + 0.9503041f * b) / 1.08883f;
        var (fx, fy, fz) = (F(x), F(y), F(z));
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    public static float DeltaE(Color4 a, Color4 b, Kind kind)
    {
        var (l1, a1, b1) = Lab(a, kind);
        var (l2, a2, b2) = Lab(b, kind);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
