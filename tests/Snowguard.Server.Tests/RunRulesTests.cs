/*
 * Checks GameRunRules, which reads a replay's frames without playing them and answers with either
 * a claim or a refusal. RecordedRuns supplies a genuine run as bytes, and the tests pass it to
 * Rules.Read as it is, with bytes of its frame stream damaged at random, or with chosen frames
 * edited. WithFrames does the editing by decoding the stream frame by frame and encoding it again,
 * so the result still parses as a replay and is judged on its input alone. Start, checkpoints and
 * recorded summary stay as they were in both kinds of altered replay.
 */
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
        // One ReplayFrame is filled again on each pass, so an edit must change it in place and
        // must not keep a reference to it.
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
        // Flush has to come before writer.Written is read, or frames the encoder still holds could
        // be missing from the new stream.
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
        // The margin is a factor of four: the busiest window must stay under a quarter of the
        // ceiling.
        Assert.True(claim.BusiestInputsPerSecond * 4 < GameRunRules.MaxInputsPerSecond, $"{claim.BusiestInputsPerSecond} a second");
        Assert.InRange(claim.GameSeconds, 100, 200);
    }

    [Fact]
    public void A_mutated_frame_stream_is_read_to_a_claim_or_a_refusal_and_never_throws()
    {
        // The rules walk every report's frames in the request's own thread: whatever the frames, they answer.
        var replay = Replay.FromBytes(RecordedRuns.UnderTicket("t"));
        var stream = replay.FrameStream.ToArray();
        // A fixed seed gives the same mutations on every run, so a failure can be repeated.
        var random = new Random(20260104);
        var ticket = new RunTicket("t", "a", RecordedRuns.TicketSeed, DateTimeOffset.UnixEpoch, 0, null);
        var (claims, refusals) = (0, 0);
        for (var i = 0; i < 1000; i++)
        {
            var frames = stream.ToList();
            var at = random.Next(frames.Count);
            // The four kinds take turns, 250 of each: flip one bit, overwrite one byte, insert 1
            // to 9 bytes of 0xFF, remove 1 to 8 bytes. An overwrite can happen to write the value
            // already there, so a single mutation may still give a good stream.
            switch (i % 4)
            {
                case 0: frames[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: frames[at] = (byte)random.Next(256); break;
                case 2: frames.InsertRange(at, Enumerable.Repeat((byte)0xFF, random.Next(1, 10))); break;
                // The cap keeps the removal inside the list: at the last byte, a draw of 8 removes
                // just 1.
                default: frames.RemoveRange(at, Math.Min(random.Next(1, 9), frames.Count - at)); break;
            }
            var bytes = new Replay
            {
                Start = replay.Start,
                FrameCount = replay.FrameCount,
                FrameStream = frames.ToArray(),
                Checkpoints = replay.Checkpoints,
                Recorded = replay.Recorded,
            }.ToBytes();
            var (claim, refusal) = Rules.Read(bytes);
            // Exactly one of the two must be set; both or neither fails.
            Assert.True(claim is not null ^ refusal is not null);
            if (claim is null) refusals++;
            else
            {
                claims++;
                // The mutations touch frames alone, so the start must still match a ticket with
                // the same id and seed.
                Assert.Null(Rules.CheckStart(bytes, ticket));
            }
        }
        output.WriteLine($"1000 mutated frame streams: {claims} read to a claim (left to the playback), {refusals} refused by the rules");
        Assert.True(refusals > 0 && claims > 0, $"{claims} claims, {refusals} refusals");
    }

    public static TheoryData<string, string, string> Machines => new()
    {
        { "a press every frame for twenty seconds", "every-frame", "presses a second" },
        { "a press outside the window", "outside", "outside the" },
        { "a frame time no window gives", "frame-time", "frame time" },
        { "time sped up by the host", "time-scale", "time scale" },
    };

    /// <summary>
    /// The kind picks the edit in the switch below, and the reason must appear in the refusal's
    /// message. A kind with no matching case would leave the run unedited, and the test would fail
    /// because a claim came back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Machines))]
    public void Input_no_person_makes_is_refused_with_the_reason(string what, string kind, string reason)
    {
        var genuine = RecordedRuns.UnderTicket("t");
        var edited = WithFrames(genuine, (n, f) =>
        {
            switch (kind)
            {
                // Frames 601 to 1800 are 1200 frames, which is twenty seconds at 60 frames a
                // second.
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
