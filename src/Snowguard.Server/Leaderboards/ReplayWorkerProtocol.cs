using System.Buffers.Binary;
using System.Text;

namespace Snowguard.Server.Leaderboards;

/// <summary>What passes between the server and a verifier process over the process's standard input and
/// output: frames of a 32-bit little-endian length followed by that many bytes.
///
/// The worker first sends one frame "ready" once it has made the game's content. Each request is one frame:
/// the budget's frames (int64) and milliseconds (int64), then the replay's bytes. Each answer is one frame:
/// 1 when the replay played exactly, 2 when it was stopped for using up its budget, else 0 (byte), the wave reached (int64), the frames played (int64), then the
/// reason for a refusal in UTF-8 (empty when there is none).</summary>
public static class ReplayWorkerProtocol
{
    /// <summary>The command-line switch that makes the server's program a verifier process.</summary>
    public const string Switch = "--replay-worker";

    /// <summary>Largest frame either side accepts: the largest replay the game writes and the budget.</summary>
    public const int MaxFrameLength = Snowguard.Game.Replays.ReplayFormat.MaxFileLength + 16;

    public static readonly byte[] Ready = "ready"u8.ToArray();

    public static void Write(Stream stream, ReadOnlySpan<byte> payload)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, payload.Length);
        stream.Write(length);
        stream.Write(payload);
        stream.Flush();
    }

    /// <summary>Reads one frame; null at the end of the stream (the other side has gone).</summary>
    public static byte[]? Read(Stream stream)
    {
        var length = new byte[4];
        if (!ReadFully(stream, length)) return null;
        var n = BinaryPrimitives.ReadInt32LittleEndian(length);
        if (n < 0 || n > MaxFrameLength) throw new InvalidDataException($"a frame of {n} bytes");
        var payload = new byte[n];
        return ReadFully(stream, payload) ? payload : null;
    }

    private static bool ReadFully(Stream stream, byte[] buffer)
    {
        var at = 0;
        while (at < buffer.Length)
        {
            var got = stream.Read(buffer, at, buffer.Length - at);
            if (got == 0) return false;
            at += got;
        }
        return true;
    }

    public static byte[] Request(ReadOnlySpan<byte> replay, ReplayBudget budget)
    {
        var bytes = new byte[16 + replay.Length];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, budget.MaxFrames);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), (long)budget.MaxTime.TotalMilliseconds);
        replay.CopyTo(bytes.AsSpan(16));
        return bytes;
    }

    public static (ReplayBudget Budget, ReadOnlyMemory<byte> Replay) ReadRequest(byte[] frame)
    {
        if (frame.Length < 16) throw new InvalidDataException("a request shorter than its budget");
        var budget = new ReplayBudget(BinaryPrimitives.ReadInt64LittleEndian(frame), TimeSpan.FromMilliseconds(BinaryPrimitives.ReadInt64LittleEndian(frame.AsSpan(8))));
        return (budget, frame.AsMemory(16));
    }

    public static byte[] Answer(ReplayCheck check)
    {
        var problem = Encoding.UTF8.GetBytes(check.Problem ?? "");
        var bytes = new byte[17 + problem.Length];
        bytes[0] = check.Exact ? (byte)1 : check.OverBudget ? (byte)2 : (byte)0;
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(1), check.ReachedWave);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(9), check.Frames);
        problem.CopyTo(bytes.AsSpan(17));
        return bytes;
    }

    public static ReplayCheck ReadAnswer(byte[] frame)
    {
        if (frame.Length < 17 || frame[0] > 2) throw new InvalidDataException("an answer of the wrong shape");
        var problem = Encoding.UTF8.GetString(frame.AsSpan(17));
        return new ReplayCheck(frame[0] == 1, BinaryPrimitives.ReadInt64LittleEndian(frame.AsSpan(1)),
            BinaryPrimitives.ReadInt64LittleEndian(frame.AsSpan(9)), problem.Length == 0 ? null : problem)
        { OverBudget = frame[0] == 2 };
    }
}

/// <summary>The verifier process ("Snowguard.Server --replay-worker"): plays the replays it is sent, one at a
/// time, with the game's own playback, and answers each. It writes nothing else to its standard output (the
/// console goes to the error stream) and ends when its input ends.</summary>
public static class ReplayWorker
{
    /// <summary>Set only by the tests of the verifier pool, and read in every configuration so the build that
    /// ships is the one tested: with this variable set to 1, a replay of the bytes "hang" makes the worker stop
    /// answering and "crash" makes it exit. An operator never sets it.</summary>
    public const string FaultsVariable = "SNOWGUARD_TEST_REPLAY_WORKER_FAULTS";

    public static int Run(Stream input, Stream output)
    {
        Console.SetOut(Console.Error);
        Snowguard.Game.Scenes.GameSetup.Prewarm().Wait();
        ReplayWorkerProtocol.Write(output, ReplayWorkerProtocol.Ready);
        var verifier = new GameReplayVerifier();
        var faults = Environment.GetEnvironmentVariable(FaultsVariable) == "1";
        while (ReplayWorkerProtocol.Read(input) is { } frame)
        {
            var (budget, replay) = ReplayWorkerProtocol.ReadRequest(frame);
            if (faults && replay.Span.SequenceEqual("hang"u8)) Thread.Sleep(Timeout.Infinite);
            if (faults && replay.Span.SequenceEqual("crash"u8)) Environment.Exit(70);
            ReplayCheck check;
            try
            {
                check = verifier.Verify(replay.Span, budget, CancellationToken.None);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // As in the server's own process: a replay that breaks the playback is a bad replay.
                check = ReplayCheck.Refused("the replay could not be played back");
            }
            ReplayWorkerProtocol.Write(output, ReplayWorkerProtocol.Answer(check));
        }
        return 0;
    }
}
