using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Replays;
using Snowguard.Host;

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

    public static byte[] Record(string mode, int seed, int frames)
    {
        var root = Directory.CreateTempSubdirectory("snowguard-recorded-run-").FullName;
        try
        {
            string? path;
            var options = new HostOptions { Seed = seed, Headless = true, Record = true, Autoplay = true, DataDir = root };
            using (var session = GameSession.Create(options, new GameLog()))
            {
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
