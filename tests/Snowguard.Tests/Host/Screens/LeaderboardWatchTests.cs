using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game.Texts;
using Snowguard.Host.Screens;
using Snowguard.Host.Text;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Screens;

/// <summary>Watch on a listed run whose replay does not come, drawn in a real (hidden) window: a run the
/// platform holds back (one of today's daily runs) is said to be watchable once the day is over, in the
/// player's language, and a replay that could not be had is said to have failed.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardWatchTests(XvfbDisplay display)
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>A board of one run with a replay, whose fetch answers on a later frame (when <see cref="Answer"/> is called) with no bytes.</summary>
    private sealed class Board(ReplayMiss miss) : ILeaderboardScreen
    {
        private Action<byte[]?, ReplayMiss>? waiting;

        public LeaderboardView? CurrentLeaderboard { get; } = new("Mira",
            [new LeaderboardTable("waves", [new LeaderboardRow(1, "Ana", 21, DateTimeOffset.UnixEpoch, false, "run/7")], null, 1)]);

        public void CloseLeaderboard() => throw new InvalidOperationException("the board was closed");

        public void FetchReplay(string replayId, Action<byte[]?, ReplayMiss> completed) => waiting = completed;

        public void Answer() => waiting!(null, miss);
    }

    [Theory]
    [InlineData(ReplayMiss.HeldBack, TextKey.LeaderboardReplayHeldBack)]
    [InlineData(ReplayMiss.Failed, TextKey.LeaderboardReplayFailed)]
    public void A_replay_that_does_not_come_is_explained_on_the_board_in_every_language_WhenDisplayAvailable(ReplayMiss miss, TextKey said)
    {
        using var window = HiddenWindow.Open(display, Width, Height, "leaderboard watch");
        using var font = GameFont.Load(new GameLog());
        var painter = new TextPainter(font);
        var drawn = new List<string>();
        painter.Trace = (label, _, _) => drawn.Add(label.Text);
        foreach (var texts in Catalogues.All)
        {
            painter.Texts = texts;
            var board = new Board(miss);
            var watched = 0;
            var overlay = new LeaderboardOverlay(painter) { Watch = _ => watched++ };
            Draw(overlay, board);
            Assert.Contains(texts[TextKey.LeaderboardWatch], drawn);
            overlay.StartWatching(board, "run/7");
            drawn.Clear();
            Draw(overlay, board);
            Assert.Contains(texts[TextKey.LeaderboardFetchingReplay], drawn);

            board.Answer();
            drawn.Clear();
            Draw(overlay, board);
            Assert.Contains(texts[said], drawn);
            Assert.DoesNotContain(texts[TextKey.LeaderboardFetchingReplay], drawn);
            Assert.Equal((0, null), (watched, overlay.Fetching));
        }
    }

    private static void Draw(LeaderboardOverlay overlay, ILeaderboardScreen board)
    {
        Raylib.BeginDrawing();
        overlay.Draw(board.CurrentLeaderboard!, Width, Height);
        Raylib.EndDrawing();
    }
}
