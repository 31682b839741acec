using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Snowguard.Engine;
using Snowguard.Game.Replays;

namespace Snowguard.Server.Runs;

/// <summary>What a report's replay says about its run, read without playing it: the ticket it names, the
/// final state hash it claims (its last checkpoint), the game time its frames add up to and its input's
/// busiest stretch. Null <see cref="TicketId"/>: the rules in force do not bind runs to tickets.</summary>
public sealed record RunClaim(string? TicketId, ulong FinalHash, double GameSeconds, double BusiestInputsPerSecond);

/// <summary>A refusal made before any playback: the error code and the sentence for the player.</summary>
public sealed record RunRefusal(string Error, string Message);

/// <summary>The rules a reported run's start and input are held to before it is played back.</summary>
public interface IRunRules
{
    /// <summary>Reads the replay's claim, or says why it cannot count (it does not read, it names no
    /// ticket, its input is not a person's).</summary>
    (RunClaim? Claim, RunRefusal? Refusal) Read(byte[] replay);

    /// <summary>Null when the replay's start is the one <paramref name="ticket"/> fixes; else why not.</summary>
    RunRefusal? CheckStart(byte[] replay, RunTicket ticket);
}

/// <summary>The game's rules. A run counts on the shared board only when its replay names a ticket and starts
/// where the ticket says: the ticket's seed with nothing drawn yet, time at its normal rate with the engine's
/// own frame clamp, and the saved game the ticket names (the slot's data at that version, or a fresh game for
/// a slot never written). Every frame time is one a window can hand the engine, every time scale the host
/// sets is its pause (0) or play (1), and the input is one a person can make: presses inside the window, and
/// at most <see cref="MaxInputsPerSecond"/> presses and key strokes a second over any
/// <see cref="InputWindowSeconds"/> seconds.</summary>
public sealed class GameRunRules(ServerOptions options) : IRunRules
{
    /// <summary>A generous ceiling: a fast player clicks 6 to 8 times a second for a few seconds, and the
    /// game acts on at most one press per control per frame; 20 a second held for 10 s is no person.</summary>
    public const double MaxInputsPerSecond = 20;

    public const double InputWindowSeconds = 10;

    /// <summary>The longest frame time the host hands the engine (<see cref="ReplayFormat.SnapFrameTime"/>).</summary>
    public const float MaxFrameTime = 16f;

    /// <summary>The save string of a game never saved: what a run starts from when the slot was never written.</summary>
    public static readonly string FreshSaveString = Snowguard.Game.State.SaveInformation.FreshSaveString;

    /// <summary>The engine's own frame clamp, which a run must keep.</summary>
    public static readonly float EngineClamp = new FrameClock().MaximumDeltaTime;

    public (RunClaim? Claim, RunRefusal? Refusal) Read(byte[] replay)
    {
        if (Parse(replay, out var read) is { } bad) return (null, bad);
        var start = read!.Start;
        if (start.RunTicket.Length == 0)
            return (null, new("no-ticket", "the run was played without a run ticket (offline, or not signed in when it began), so it is kept on the player's computer only"));
        // The game writes a checkpoint every few seconds and at the end: a replay that leaves them out would make
        // the server play it to its end before it could tell it was forged.
        var checkpoints = read.Checkpoints;
        var wellPlaced = checkpoints.Count == (read.FrameCount + ReplayFormat.CheckpointInterval - 1) / ReplayFormat.CheckpointInterval && read.FrameCount > 0;
        for (var i = 0; i < checkpoints.Count && wellPlaced; i++)
            wellPlaced = checkpoints[i].Frame == (i == checkpoints.Count - 1 ? read.FrameCount : (i + 1L) * ReplayFormat.CheckpointInterval);
        if (!wellPlaced)
        {
            return (null, new("replay-refused", $"the replay's checkpoints are not where the game writes them (every {ReplayFormat.CheckpointInterval} frames and at the end)"));
        }
        var walk = Walk(read);
        if (walk.Refusal is not null) return (null, walk.Refusal);
        if (walk.Busiest > MaxInputsPerSecond)
            return (null, new("implausible-input", string.Create(CultureInfo.InvariantCulture,
                $"the run's input reaches {walk.Busiest:0.#} presses a second over {InputWindowSeconds:0} s; no person plays faster than {MaxInputsPerSecond:0}")));
        var final = read.Checkpoints.Count > 0 ? read.Checkpoints[^1].Hash : 0;
        return (new RunClaim(start.RunTicket, final, walk.GameSeconds, walk.Busiest), null);
    }

    public RunRefusal? CheckStart(byte[] replay, RunTicket ticket)
    {
        if (Parse(replay, out var read) is { } bad) return bad;
        var start = read!.Start;
        string? why = null;
        if (start.Seed != ticket.Seed || start.RandomDraws != 0) why = "it does not start from the ticket's seed";
        else if (BitConverter.SingleToUInt32Bits(start.Clock.TimeScale) != BitConverter.SingleToUInt32Bits(1f)) why = "its time does not run at the normal rate";
        else if (BitConverter.SingleToUInt32Bits(start.Clock.MaximumDeltaTime) != BitConverter.SingleToUInt32Bits(EngineClamp)) why = "its frame clamp is not the game's";
        else if (!ReplayRecorder.IsGameScene(start.Scene)) why = "it does not start in the game scene";
        else if (!SaveMatches(start.SaveString, ticket)) why = ticket.SlotVersion == 0
            ? "it does not start from a fresh game, and the account has no saved game"
            : $"it does not start from the account's saved game at version {ticket.SlotVersion}";
        return why is null ? null : new RunRefusal("start-differs", $"the run does not start where its ticket says: {why}");
    }

    private static bool SaveMatches(string saveString, RunTicket ticket) => ticket.SlotHash is { } hash
        ? CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.ASCII.GetBytes(saveString)), hash) && IsAscii(saveString)
        : saveString == FreshSaveString;

    private static bool IsAscii(string s) => Ascii.IsValid(s);

    /// <summary>Reads the file within the server's own limits: its stated unpacked size is held to what
    /// a replay of the largest accepted file can hold before anything is unpacked.</summary>
    private RunRefusal? Parse(byte[] bytes, out Replay? replay)
    {
        replay = null;
        if (bytes.Length >= ReplayFormat.PrefixLength && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) > MaxRawLength(options))
            return new("replay-refused", "the replay says it unpacks to more than a run can hold");
        try
        {
            replay = Replay.FromBytes(bytes);
            if (replay.FrameCount > options.ReplayMaxFrames)
                return new("replay-refused", $"the replay has {replay.FrameCount} frames, more than the {options.ReplayMaxFrames} a run may have");
            return null;
        }
        catch (ReplayFileException e)
        {
            return new("replay-refused", $"the replay cannot be played: {e.Message}");
        }
    }

    /// <summary>A frame stream costs at most a few bytes for a frame with input; 32 times the packed limit
    /// is far above any run the game records.</summary>
    public static long MaxRawLength(ServerOptions o) => Math.Min(32L * o.ReplayMaxBytes, ReplayFormat.MaxRawLength);

    private sealed record Walked(double GameSeconds, double Busiest, RunRefusal? Refusal);

    /// <summary>Goes through every frame without simulating: frame times, time scales, screen sizes and
    /// presses, adding up the game time and the input's busiest window of real time.</summary>
    private static Walked Walk(Replay replay)
    {
        var decoder = replay.Frames();
        var frame = new ReplayFrame();
        var width = replay.Start.ScreenWidth;
        var height = replay.Start.ScreenHeight;
        var scale = 1f;
        double game = 0, real = 0, busiest = 0;
        var window = new Queue<(double At, int Inputs)>();
        var inWindow = 0;
        try
        {
            while (decoder.Next(frame))
            {
                var dt = frame.DeltaTime;
                if (!float.IsFinite(dt) || dt < 0 || dt > MaxFrameTime)
                    return new(0, 0, new("replay-refused", $"frame {decoder.FramesRead} has a frame time no window gives ({dt.ToString(CultureInfo.InvariantCulture)} s)"));
                if (frame.TimeScaleSet)
                {
                    if (frame.TimeScale is not (0f or 1f))
                        return new(0, 0, new("start-differs", $"frame {decoder.FramesRead} sets the time scale to {frame.TimeScale.ToString(CultureInfo.InvariantCulture)}; a run plays at 1 (0 while paused)"));
                    scale = frame.TimeScale;
                }
                if (frame.Resized) (width, height) = (frame.Width, frame.Height);
                foreach (var (p, _) in frame.Presses)
                {
                    if (p.X < 0 || p.Y < 0 || p.X > width || p.Y > height)
                        return new(0, 0, new("implausible-input", string.Create(CultureInfo.InvariantCulture,
                            $"frame {decoder.FramesRead} has a press at ({p.X:0.#}, {p.Y:0.#}), outside the {width}x{height} window")));
                }
                var clamped = Math.Min(dt, EngineClamp);
                real += clamped;
                game += clamped * scale;
                var inputs = frame.Presses.Count + System.Numerics.BitOperations.PopCount(frame.Keys);
                if (inputs > 0)
                {
                    window.Enqueue((real, inputs));
                    inWindow += inputs;
                    while (window.Peek().At <= real - InputWindowSeconds) inWindow -= window.Dequeue().Inputs;
                    busiest = Math.Max(busiest, inWindow / InputWindowSeconds);
                }
            }
        }
        catch (ReplayFileException e)
        {
            return new(0, 0, new("replay-refused", $"the replay cannot be played: {e.Message}"));
        }
        return new(game, busiest, null);
    }
}
