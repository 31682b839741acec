using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>A sine read from a table: the music rings thousands of bell partials, and a library sine per sample
/// would eat most of the start-up budget.</summary>
public static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = BuildTable();

    /// <summary>sin(2π·phase), with the phase counted in cycles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double phase)
    {
        var position = (phase - Math.Floor(phase)) * Size;
        var index = (int)position;
        var fraction = (float)(position - index);
        var a = Table[index];
        return a + (Table[index + 1] - a) * fraction;
    }

    /// <summary>The same for a phase already wrapped into [0, 1), as oscillators that keep their own phase hold it:
    /// it skips the floor, and this lookup sits in the innermost loop of every bell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SinWrapped(float phase)
    {
        var position = phase * Size;
        var index = (int)position;
        var fraction = position - index;
        var table = Table;
        var a = table[index];
        return a + (table[index + 1] - a) * fraction;
    }

    private static float[] BuildTable()
    {
        // Two guard entries past the end: the interpolation reads one entry ahead, and a wrapped phase can round up
        // to exactly 1 in single precision.
        var table = new float[Size + 2];
        for (var i = 0; i < table.Length; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return table;
    }
}
