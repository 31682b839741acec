using System.Numerics;
using Snowguard.Game.Replays;
using Snowguard.Server.Runs;

namespace Snowguard.Server.Tests;

/// <summary>The input rules read a run's frames without playing them: the built-in player at a person's pace
/// stays far below the ceiling, while input no person makes is refused with the reason.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class RunRulesTests(ITestOutputHelper output)
{
    private static readonly GameRunRules Rules = new(new ServerOptions());

    /// <summary>The recorded run with its frames changed by <paramref name="edit"/> (frame number from 1, the frame).</summary>
    private static byte[] WithFrames(byte[] bytes, Action<long, ReplayFrame> edit)
    {
        var replay = Replay.FromBytes(bytes);
        var writer = new ReplayByteWriter();
        var encoder = new ReplayFrameEncoder(writer);
        var decoder = replay.Frames();
        var frame = new ReplayFrame();
        while (decoder.Next(frame))
        {
            edit(decoder.FramesRead, frame);
            encoder.Append(frame);
        }
        encoder.Flush();
        return new Replay
        {
            Start = replay.Start,
            FrameCount = replay.FrameCount,
            FrameStream = writer.Written.ToArray(),
            Checkpoints = replay.Checkpoints,
            Recorded = replay.Recorded,
        }.ToBytes();
    }

    [Fact]
    public void A_person_paced_run_is_far_below_the_input_ceiling()
    {
        var (claim, refusal) = Rules.Read(RecordedRuns.UnderTicket("t"));
        Assert.Null(refusal);
        output.WriteLine($"the built-in player at a person's pace: {claim!.BusiestInputsPerSecond:0.0} presses a second at its busiest {GameRunRules.InputWindowSeconds} s; the ceiling is {GameRunRules.MaxInputsPerSecond}");
        Assert.True(claim.BusiestInputsPerSecond * 4 < GameRunRules.MaxInputsPerSecond, $"{claim.BusiestInputsPerSecond} a second");
        Assert.InRange(claim.GameSeconds, 100, 200);
    }

    public static TheoryData<string, string, string> Machines => new()
    {
        { "a press every frame for twenty seconds", "every-frame", "presses a second" },
        { "a press outside the window", "outside", "outside the" },
        { "a frame time no window gives", "frame-time", "frame time" },
        { "time sped up by the host", "time-scale", "time scale" },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Input_no_person_makes_is_refused_with_the_reason(string what, string kind, string reason)
    {
        var genuine = RecordedRuns.UnderTicket("t");
        var edited = WithFrames(genuine, (n, f) =>
        {
            switch (kind)
            {
                case "every-frame" when n is > 600 and <= 1800:
                    f.Presses.Add((new Vector2(640, 300), 0));
                    break;
                case "outside" when n == 900:
                    f.Presses.Add((new Vector2(-40, 300), 0));
                    break;
                case "frame-time" when n == 900:
                    f.DeltaTime = 40f;
                    break;
                case "time-scale" when n == 900:
                    f.TimeScaleSet = true;
                    f.TimeScale = 4f;
                    break;
            }
        });
        var (claim, refusal) = Rules.Read(edited);
        Assert.Null(claim);
        Assert.NotNull(refusal);
        Assert.Contains(reason, refusal.Message);
        _ = what;
    }
}
