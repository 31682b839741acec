using Snowguard.Server.Leaderboards;

namespace Snowguard.Server.Testing;

/// <summary>A small stand-in game for checking the server's handling of replays, until the game's own
/// playback is wired in: a replay is "SGTR", then one byte per frame (0 a plain frame, 1 a frame in which a wave
/// is cleared, 2 a frame that takes a millisecond to simulate) and a 64-bit FNV-1a checksum of everything before
/// it. Playback walks every frame, so its cost grows with the run, like the real one; an edited replay fails
/// the checksum. A slow frame's millisecond is counted against the budget's time as the real playback's CPU
/// time is, so a replay of enough of them is over budget on any machine, however quick or busy.</summary>
public sealed class ToyReplayVerifier(int workPerFrame = 0) : IReplayVerifier
{
    private static ReadOnlySpan<byte> Magic => "SGTR"u8;
    public const byte Plain = 0;
    public const byte WaveCleared = 1;
    public const byte Slow = 2;

    public static byte[] Make(int waves, int framesPerWave = 60, byte filler = Plain)
    {
        var frames = new List<byte>(Magic.ToArray());
        for (var w = 0; w < waves; w++)
        {
            for (var f = 1; f < framesPerWave; f++) frames.Add(filler);
            frames.Add(WaveCleared);
        }
        var checksum = Fnv(frames.ToArray());
        frames.AddRange(BitConverter.GetBytes(checksum));
        return frames.ToArray();
    }

    public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
    {
        if (replay.Length < Magic.Length + 8 || !replay[..Magic.Length].SequenceEqual(Magic)) return ReplayCheck.Refused("not a replay");
        var body = replay[..^8];
        if (Fnv(body) != BitConverter.ToUInt64(replay[^8..])) return ReplayCheck.Refused("the replay does not match its own record: it was edited");

        long waves = 0, frames = 0;
        var spent = TimeSpan.Zero;
        var state = 17UL;
        foreach (var frame in body[Magic.Length..])
        {
            if (++frames > budget.MaxFrames) return ReplayCheck.Refused($"the replay is longer than {budget.MaxFrames} frames", frames);
            if ((frames & 63) == 0) ct.ThrowIfCancellationRequested();
            for (var i = 0; i < workPerFrame; i++) state = state * 6364136223846793005UL + frame;
            switch (frame)
            {
                case WaveCleared: waves++; break;
                case Slow:
                    Thread.Sleep(1);
                    spent += TimeSpan.FromMilliseconds(1);
                    if (spent > budget.MaxTime) return ReplayCheck.Refused("the playback used up its time", frames) with { OverBudget = true };
                    break;
                case Plain: break;
                default: return ReplayCheck.Refused($"unknown frame kind {frame}", frames);
            }
        }
        return state == 0 ? ReplayCheck.Refused("unreachable") : ReplayCheck.Played(waves, frames);
    }

    private static ulong Fnv(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }
}
