using Snowguard.Game;
using Snowguard.Game.State;
using Snowguard.Host.Input;
using Snowguard.Host.Window;
using Snowguard.Platform;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Screens;

/// <summary>The leaderboard in a real window under Xvfb: the player's own run, whose recording is kept, is
/// watched from the board (the replay plays in the window), and Escape brings the board back.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardWindowTests(XvfbDisplay display, ITestOutputHelper output)
{
    [Fact]
    public void A_kept_run_is_watched_from_the_board_in_the_window_and_escape_brings_the_board_back_WhenDisplayAvailable()
    {
        Needs.Piece(display.IsAvailable, display.Reason);
        byte[] replay;
        using (var run = new WindowPathRun(seed: 5, offline: false, mode: "endless"))
        {
            for (var i = 0; i < 900; i++) run.Step();
            replay = File.ReadAllBytes(run.Close()[^1]);
        }
        GameState.Reset();
        var score = Snowguard.Game.Replays.Replay.FromBytes(replay).Recorded.WavesCompleted;
        var root = Directory.CreateTempSubdirectory("snowguard-board-window-").FullName;
        try
        {
            // This computer's board holds one score, and the run that set it is among the kept recordings.
            var data = Path.Combine(root, "data");
            var reported = DateTimeOffset.UtcNow.AddMinutes(-2);
            new LeaderboardStore(Path.Combine(data, "leaderboards")).Report(Vintrosk.leaderboard_endless_mode_waves,
                new Snowguard.Engine.Services.LeaderboardEntry(Environment.GetEnvironmentVariable("USER") ?? "Player", score, reported));
            new ReplayFolder(data).Save(replay, ReplayFolder.Label(GameModes.Endless, score), reported.UtcDateTime.AddSeconds(30));

            var log = new StringWriter();
            // The trophy at frame 330, then the one row's Watch button (the panel laid out for one row and no
            // tabs); Escape at 470 goes back to the board.
            var options = CommandLine.Parse(["--seed", "7", "--data-dir", root, "--click", "257,655@330", "--click", "982,337@360",
                "--key", "Escape@470", "--frames", "490"]).Options!;
            var host = new WindowHost(options, log, log);
            var watching = new List<long>();
            var boardOpenAtEnd = false;
            host.AfterFrame = (rt, frame) =>
            {
                if (host.Stats.WatchingReplay) watching.Add(frame);
                boardOpenAtEnd = InputRouter.OpenLeaderboard(rt) is not null;
            };
            var code = host.Run();
            output.WriteLine(log.ToString());
            Assert.Equal(0, code);
            Assert.Equal(1, host.Stats.ReplaysWatched);
            Assert.NotEmpty(watching);
            Assert.InRange(watching[0], 361, 400); // fetched and started a few frames after the press
            Assert.Equal(469, watching[^1]);       // until Escape
            Assert.Equal(watching[^1] - watching[0] + 1, watching.Count);
            Assert.True(boardOpenAtEnd, "the leaderboard is back after the replay");
            Assert.Contains("replay: back to the game", log.ToString());
        }
        finally
        {
            GameState.Reset();
            Directory.Delete(root, recursive: true);
        }
    }
}
