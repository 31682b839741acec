using System.Collections.Concurrent;
using System.Diagnostics;

namespace Snowguard.Server.Leaderboards;

/// <summary>How to start a verifier process: a program and fixed arguments (never anything a player sent), and
/// the environment it gets on top of the server's.</summary>
public sealed record ReplayWorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>The server's own program in its worker mode: its apphost when the server runs as one, else
    /// the dotnet host with the server's assembly.</summary>
    public static ReplayWorkerCommand OfThisServer()
    {
        var assembly = typeof(ReplayWorker).Assembly.Location;
        var process = System.Environment.ProcessPath;
        // The program's own name, not "Snowguard.Server.Tests" (whose name without its last dot looks the same).
        bool Is(string name) => process is not null && Path.GetFileName(process) is var file && (file == name || file == name + ".exe");
        if (Is(Path.GetFileNameWithoutExtension(assembly))) return new ReplayWorkerCommand(process!, [ReplayWorkerProtocol.Switch]);
        var dotnet = Is("dotnet")
            ? process!
            : System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        return new ReplayWorkerCommand(dotnet, [assembly, ReplayWorkerProtocol.Switch]);
    }
}

/// <summary>Plays replays back in a set of verifier processes (<see cref="ReplayWorker"/>), so that one server
/// verifies on several cores although the game keeps its state process-wide. Each process plays one replay at a
/// time; it gets the replay and the budget over its standard input and answers over its standard output
/// (<see cref="ReplayWorkerProtocol"/>). A process that does not answer within the time budget and a little
/// more is killed (the report is answered as over budget) and replaced; one that ends while playing is replaced
/// and the replay tried once more on the new one. Processes are started when the verifier is made and again as they are
/// lost; they end when their input closes, so they go with the server whatever way it ends.</summary>
public sealed class ProcessReplayVerifier : IReplayVerifier, IDisposable
{
    /// <summary>How long past the budget a process may take to answer before it counts as hung.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    /// <summary>How long a new process may take to make the game's content and say it is ready.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly ReplayWorkerCommand command;
    private readonly ILogger log;
    // One place per process: a process waiting for a replay, or null where one is to be started (at first, or
    // after one was lost). A replay takes a place for its playback and gives it back after, so there are never
    // more processes than places.
    private readonly BlockingCollection<Worker?> places = new(new ConcurrentQueue<Worker?>());
    private readonly int count;
    private long started;
    private long killed;
    private int busy;
    private int busiest;
    private bool disposed;

    public ProcessReplayVerifier(int processes, ReplayWorkerCommand command, ILogger<ProcessReplayVerifier> log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(processes, 1);
        count = processes;
        this.command = command;
        this.log = log;
        // Made in the background, so the server answers its other calls meanwhile; a replay that comes first
        // waits for one of them.
        for (var i = 0; i < processes; i++) _ = Task.Run(() => Return(TryStart()));
    }

    /// <summary>The default number of processes: one per core, at most four.</summary>
    public static int DefaultProcesses => Math.Min(Environment.ProcessorCount, 4);

    public int MaxConcurrency => count;

    /// <summary>Processes started since the server started (replacements included).</summary>
    public long Started => Interlocked.Read(ref started);

    /// <summary>Processes killed for not answering in time, or for their output going wrong.</summary>
    public long Killed => Interlocked.Read(ref killed);

    /// <summary>The most replays that were being played at one time.</summary>
    public int Busiest => Volatile.Read(ref busiest);

    /// <summary>The ids of the processes waiting for a replay now.</summary>
    public IReadOnlyList<int> IdleProcessIds => [.. places.ToArray().OfType<Worker>().Select(w => w.Id)];

    public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
    {
        // Larger than any replay the game writes: refused as the game's playback refuses it, before it is read.
        if (replay.Length > Snowguard.Game.Replays.ReplayFormat.MaxFileLength) return new GameReplayVerifier().Verify(replay, budget, ct);
        var request = ReplayWorkerProtocol.Request(replay, budget);
        if (!places.TryTake(out var worker, (int)StartLimit.TotalMilliseconds, ct)) throw new OperationCanceledException("no verifier process was free in time");
        var now = Interlocked.Increment(ref busy);
        for (var b = Volatile.Read(ref busiest); now > b; b = Volatile.Read(ref busiest))
            Interlocked.CompareExchange(ref busiest, now, b);
        try
        {
            // A process that ends while playing is replaced, and the replay tried once more on the new one.
            for (var attempt = 0; ; attempt++)
            {
                if (worker is not { Alive: true })
                {
                    worker?.Dispose();
                    worker = TryStart() ?? throw new InvalidOperationException("the replay verifier process could not be started");
                }
                var outcome = worker.Play(request, budget.WallLimit + Grace);
                switch (outcome.Kind)
                {
                    case Outcome.Answered:
                        return outcome.Check;
                    case Outcome.Hung:
                        Interlocked.Increment(ref killed);
                        log.LogWarning("Replay verifier process {Id} gave no answer within {Seconds} s and was killed", worker.Id, (budget.WallLimit + Grace).TotalSeconds);
                        worker.Kill();
                        worker = null;
                        throw new OperationCanceledException("the verifier process gave no answer in time");
                    default:
                        log.LogWarning("Replay verifier process {Id} ended while playing a replay of {Bytes} bytes ({Why})", worker.Id, replay.Length, outcome.Why);
                        worker.Dispose();
                        worker = null;
                        if (attempt >= 1) return ReplayCheck.Refused("the replay could not be played back");
                        break;
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref busy);
            // A lost process is replaced at once, in the background, so the next report need not wait for it.
            if (worker is null) _ = Task.Run(() => Return(TryStart()));
            else Return(worker);
        }
    }

    /// <summary>Gives a place back: with its process, or empty for the next replay to start one.</summary>
    private void Return(Worker? worker)
    {
        places.Add(worker);
        if (Volatile.Read(ref disposed)) Drain();
    }

    private void Drain()
    {
        while (places.TryTake(out var worker)) worker?.Dispose();
    }

    private Worker? TryStart()
    {
        if (Volatile.Read(ref disposed)) return null;
        try
        {
            var worker = Worker.Start(command);
            Interlocked.Increment(ref started);
            if (worker.WaitReady(StartLimit) is not { } problem) return worker;
            log.LogError("Replay verifier process {Id} ({Program}) did not get ready: {Problem}", worker.Id, command.FileName, problem);
            worker.Kill();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log.LogError("Replay verifier process {Program} could not be started: {Message}", command.FileName, e.Message);
        }
        return null;
    }

    public void Dispose()
    {
        Volatile.Write(ref disposed, true);
        Drain();
    }

    private enum Outcome
    {
        Answered,
        Hung,
        Ended,
    }

    private readonly record struct Played(Outcome Kind, ReplayCheck Check, string? Why);

    /// <summary>One verifier process and its pipes.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process process;
        private readonly Stream input;
        private readonly Stream output;

        private Worker(Process process)
        {
            this.process = process;
            input = process.StandardInput.BaseStream;
            output = process.StandardOutput.BaseStream;
            Id = process.Id;
            // Its error stream is its log: drained, so it never blocks on a full pipe.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        public int Id { get; }

        public bool Alive
        {
            get
            {
                try
                {
                    return !process.HasExited;
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            }
        }

        public static Worker Start(ReplayWorkerCommand command)
        {
            var info = new ProcessStartInfo(command.FileName)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in command.Arguments) info.ArgumentList.Add(a);
            foreach (var (name, value) in command.Environment) info.Environment[name] = value;
            return new Worker(Process.Start(info) ?? throw new InvalidOperationException("no process was started"));
        }

        /// <summary>Waits for the process's "ready"; why not, when it does not come.</summary>
        public string? WaitReady(TimeSpan limit)
        {
            var read = Task.Run(() => ReplayWorkerProtocol.Read(output));
            try
            {
                if (!read.Wait(limit)) return $"it said nothing within {limit.TotalSeconds} s";
                return read.Result is { } frame && frame.AsSpan().SequenceEqual(ReplayWorkerProtocol.Ready)
                    ? null
                    : "its first words were not a verifier's (is it the server's program?)";
            }
            catch (AggregateException e)
            {
                return $"its first words were not a verifier's ({e.InnerException?.Message})";
            }
        }

        public Played Play(byte[] request, TimeSpan limit)
        {
            var exchange = Task.Run(() =>
            {
                ReplayWorkerProtocol.Write(input, request);
                return ReplayWorkerProtocol.Read(output);
            });
            try
            {
                if (!exchange.Wait(limit)) return new Played(Outcome.Hung, default, null);
                return exchange.Result is { } answer
                    ? new Played(Outcome.Answered, ReplayWorkerProtocol.ReadAnswer(answer), null)
                    : new Played(Outcome.Ended, default, "its output ended");
            }
            catch (AggregateException e) when (e.InnerException is IOException or InvalidDataException or ObjectDisposedException)
            {
                return new Played(Outcome.Ended, default, e.InnerException.Message);
            }
        }

        public void Kill()
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
            Dispose();
        }

        public void Dispose()
        {
            try
            {
                input.Dispose(); // a process that still reads ends here
                if (!process.WaitForExit(500)) process.Kill(entireProcessTree: true);
                process.WaitForExit(5_000);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
            }
            process.Dispose();
        }
    }
}
