using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>A small Schroeder room (four damped combs into two all-passes): enough air to make the bells sound
/// like they ring out across a snowy clearing.</summary>
public static class Reverb
{
    private const int CombA = 557, CombB = 593, CombC = 641, CombD = 677;
    private const int AllPassA = 277, AllPassB = 220;
    private const float Feedback = 0.8f;
    private const float Damping = 0.35f;
    private const int Stretches = 4;

    /// <summary>Adds reverb to a loop as if it had been playing forever: each stretch first fills the room with
    /// the music before it (wrapping round to the loop's end), so the echo at the start is the one the end leaves
    /// behind and the seam cannot be heard. The stretches are independent, so they run in parallel.</summary>
    /// <param name="warmUpSeconds">Music fed in before each stretch; the room forgets anything older (it has
    /// fallen by well over 100 dB after two seconds).</param>
    public static void ApplyToLoop(float[] loop, int sampleRate, float wet, float warmUpSeconds = 2f)
    {
        var dry = (float[])loop.Clone();
        var warmUp = Math.Min(loop.Length, (int)(warmUpSeconds * sampleRate));
        var stretchLength = (loop.Length + Stretches - 1) / Stretches;
        Parallel.For(0, Stretches, s =>
        {
            var from = s * stretchLength;
            var count = Math.Min(stretchLength, loop.Length - from);
            if (count <= 0) return;
            var room = new float[warmUp + count];
            var source = ((from - warmUp) % loop.Length + loop.Length) % loop.Length;
            for (var i = 0; i < room.Length; i++)
            {
                room[i] = dry[source];
                if (++source == loop.Length) source = 0;
            }
            Reflect(room, sampleRate / 22050f);
            for (var i = 0; i < count; i++) loop[from + i] += wet * room[warmUp + i];
        });
    }

    /// <summary>Replaces <paramref name="signal"/> with the room's answer to it. The delays are tuned at 22050 Hz;
    /// <paramref name="scale"/> keeps the room the same size at other rates.</summary>
    private static void Reflect(float[] signal, float scale)
    {
        int Scaled(int delay) => Math.Max(1, (int)(delay * scale));
        Combs(signal, Scaled(CombA), Scaled(CombB), Scaled(CombC), Scaled(CombD));
        AllPass(signal, Scaled(AllPassA));
        AllPass(signal, Scaled(AllPassB));
    }

    /// <summary>The four combs run side by side in one loop: each one's feedback waits on its own last sample, and
    /// interleaving lets those waits overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Combs(float[] signal, int delayA, int delayB, int delayC, int delayD)
    {
        var lineA = new float[delayA];
        var lineB = new float[delayB];
        var lineC = new float[delayC];
        var lineD = new float[delayD];
        int a = 0, b = 0, c = 0, d = 0;
        float storeA = 0, storeB = 0, storeC = 0, storeD = 0;
        const float keep = 1 - Damping;
        for (var i = 0; i < signal.Length; i++)
        {
            var input = signal[i] * 0.25f;
            var outA = lineA[a];
            var outB = lineB[b];
            var outC = lineC[c];
            var outD = lineD[d];
            storeA = outA * keep + storeA * Damping;
            storeB = outB * keep + storeB * Damping;
            storeC = outC * keep + storeC * Damping;
            storeD = outD * keep + storeD * Damping;
            lineA[a] = input + storeA * Feedback;
            lineB[b] = input + storeB * Feedback;
            lineC[c] = input + storeC * Feedback;
            lineD[d] = input + storeD * Feedback;
            if (++a == delayA) a = 0;
            if (++b == delayB) b = 0;
            if (++c == delayC) c = 0;
            if (++d == delayD) d = 0;
            signal[i] = outA + outB + outC + outD;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AllPass(float[] signal, int delay)
    {
        var line = new float[delay];
        var position = 0;
        for (var i = 0; i < signal.Length; i++)
        {
            var delayed = line[position];
            var x = signal[i];
            line[position] = x + delayed * 0.5f;
            signal[i] = delayed - x;
            if (++position == delay) position = 0;
        }
    }
}
