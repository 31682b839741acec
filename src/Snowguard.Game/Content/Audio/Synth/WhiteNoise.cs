using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Seeded noise (xorshift32), so every build of a sound is the same to the sample.</summary>
public sealed class WhiteNoise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextUnit()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() => NextUnit() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextUnit();
}
