using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Replays;
using Snowguard.Host.Session;

namespace Snowguard.Server.Tests;

/// <summary>Real replays: seeded levels the game's built-in player plays headless, recorded by the game's own
/// recorder when the run ends, as the game records every level it plays. Each is recorded once per test run.</summary>
public static class RecordedRuns
{
    private static readonly Lazy<byte[]> EndlessRun = new(() => Record(GameModes.Endless, seed: 7, frames: 60 * 150));
    private static readonly Lazy<byte[]> NormalRun = new(() => Record(GameModes.Normal, seed: 5, frames: 60 * 20));

    /// <summary>An endless-mode run of two and a half minutes (several waves cleared).</summary>
    public static byte[] Endless => EndlessRun.Value;

    public static byte[] Normal => NormalRun.Value;

    /// <summary>The seed <see cref="UnderTicket"/> runs start from: a test server's tickets carry it (<see cref="Testing.FixedRunSeeds"/>).</summary>
    public const int TicketSeed = 11;

    private static readonly Lazy<byte[]> TicketRun = new(() => Record(GameModes.Endless, seed: 3, frames: 60 * 150, new IssuedRunTicket("ticket", TicketSeed)));

    /// <summary>An endless run of two and a half minutes recorded under a ticket of seed <see cref="TicketSeed"/>
    /// from a fresh game, its recording then naming <paramref name="ticket"/> (the ticket is no part of the state).</summary>
    public static byte[] UnderTicket(string ticket) => Stamp(TicketRun.Value, ticket);

    /// <summary>The replay with its start's ticket replaced (the checksum made good).</summary>
    public static byte[] Stamp(byte[] bytes, string ticket, Func<ReplayStart, ReplayStart>? edit = null)
    {
        var replay = Replay.FromBytes(bytes);
        var start = replay.Start with { RunTicket = ticket };
        return new Replay
        {
            Start = edit is null ? start : edit(start),
            FrameCount = replay.FrameCount,
            FrameStream = replay.FrameStream,
            Checkpoints = replay.Checkpoints,
            Recorded = replay.Recorded,
        }.ToBytes();
    }

    public static byte[] Record(string mode, int seed, int frames, IssuedRunTicket? ticket = null)
    {
        var root = Directory.CreateTempSubdirectory("snowguard-recorded-run-").FullName;
        try
        {
            string? path;
            var options = new HostOptions { Seed = seed, Headless = true, Record = true, Autoplay = true, DataDir = root };
            using (var session = GameSession.Create(options, new GameLog()))
            {
                byte[]? underTicket = null;
                if (ticket is not null)
                {
                    // The first level takes the ticket, as the game's online platform hands one out once.
                    var given = false;
                    session.Recorder!.Tickets = () =>
                    {
                        if (given) return null;
                        given = true;
                        return ticket;
                    };
                    session.Recorder.Completed += r => underTicket ??= r.Start.RunTicket.Length > 0 ? r.ToBytes() : null;
                }
                session.LoadFirstScene();
                session.ReplacePlayer(new AutoplayPlayer(mode, seed));
                var host = new HeadlessHost(session.Runtime);
                for (var i = 0; i < frames; i++)
                {
                    session.BeforeStep();
                    host.Step();
                }
                session.Dispose(); // ends the level: the recorder writes its replay
                path = session.LastReplayPath;
                if (ticket is not null) return underTicket ?? throw new InvalidOperationException("no level was recorded under the ticket");
            }
            Assert.NotNull(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
