using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Screens;
using Snowguard.Host.Text;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Screens;

/// <summary>The leaderboard's "Use on another computer", drawn in a real (hidden) window: only signed in, on
/// the bottom row beside Close, reached by the focus ring, and a press on it asks for the link code while the
/// board stays open.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardLinkTests(XvfbDisplay display)
{
    private const int Width = 1280;
    private const int Height = 720;

    private sealed class Board : ILeaderboardScreen
    {
        public LeaderboardView? CurrentLeaderboard { get; } = new("Mira",
            [new LeaderboardTable("waves", [new LeaderboardRow(1, "Mira", 21, DateTimeOffset.UnixEpoch, true)], null, 1)]);

        public void CloseLeaderboard() => throw new InvalidOperationException("the board was closed");

        public void FetchReplay(string replayId, Action<byte[]?, ReplayMiss> completed) => throw new InvalidOperationException("a replay was fetched");
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    [Fact]
    public void Signed_in_the_board_offers_the_link_code_beside_close_and_a_press_asks_for_it_WhenDisplayAvailable()
    {
        using var window = HiddenWindow.Open(display, Width, Height, "leaderboard link");
        using var font = GameFont.Load(new GameLog());
        var painter = new TextPainter(font);
        var board = new Board();
        var signedIn = false;
        var focus = new OverlayFocus();
        var overlay = new LeaderboardOverlay(painter) { SignedIn = () => signedIn, Focus = focus };
        var asked = 0;
        overlay.LinkAsked += () => asked++;
        var drawn = new List<string>();
        painter.Trace = (label, _, _) => drawn.Add(label.Text);

        foreach (var texts in Catalogues.All)
        {
            painter.Texts = texts;
            signedIn = false;
            Draw(overlay, board, focus);
            Assert.Null(overlay.LinkBox);
            Assert.Equal(1, focus.Count); // Close
            Assert.DoesNotContain(texts[TextKey.AccountUseElsewhere], drawn);

            signedIn = true;
            drawn.Clear();
            Draw(overlay, board, focus);
            var link = Assert.NotNull(overlay.LinkBox);
            Assert.Contains(texts[TextKey.AccountUseElsewhere], drawn);
            // The ring starts on Close; left goes to it, and its press (the ring's point, in window pixels) asks for the code.
            focus.Follow();
            focus.Move(FocusMove.Left);
            var at = Assert.NotNull(focus.ActivationPoint);
            Assert.Equal(Centre(link), new Vector2(at.X, Height - at.Y));
            Assert.False(overlay.Press(board, new Vector2(at.X, Height - at.Y)));
            Assert.Equal(1, asked);
            asked = 0;
        }
    }

    private static void Draw(LeaderboardOverlay overlay, ILeaderboardScreen board, OverlayFocus focus)
    {
        Raylib.BeginDrawing();
        focus.Begin(Height);
        overlay.Draw(board.CurrentLeaderboard!, Width, Height);
        Raylib.EndDrawing();
    }
}
