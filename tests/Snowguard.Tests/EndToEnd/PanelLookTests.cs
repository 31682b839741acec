using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The host's own screens and the game's letters are one kind of paper: the pause panel (drawn by
/// the host) and the result letter (the game's UI) are looked at in the built game's window, and both must
/// show the paper's deckled golden edge rather than a rim of ink.</summary>
[Collection(WindowCollection.Name)]
public sealed class PanelLookTests(ITestOutputHelper output)
{
    private static bool IsPaper((int R, int G, int B) c) => c.R > 225 && c.G > 205 && c.B is > 150 and < 225;

    /// <summary>The paper's edge, a deeper gold (#E3C98F with its darker line), as the screen shows it.</summary>
    private static bool IsPaperEdge((int R, int G, int B) c) => c.R is > 150 and < 240 && c.G is > 120 and < 215 && c.B is > 70 and < 170 && c.R - c.B > 50;

    private static bool IsInk((int R, int G, int B) c) => c.R < 90 && c.G < 80 && c.B < 80;

    [Fact]
    public async Task The_pause_screen_and_the_letter_are_the_same_paper_WhenDisplayAvailable()
    {
        using var display = new FramebufferDisplay(1280, 720);
        Needs.Piece(display.IsAvailable, display.Reason);
        // Scripted runs step a fixed 1/60 s, so each picture is taken well after its panel came in whatever the
        // machine's pace: the pause 90 frames after Escape, the letter 4 s into its moment.
        using var pause = await Shown(display, ["--key", "Escape@330"], 420, "the pause panel");
        using var letter = await Shown(display, ["--showcase", "victory@5"], 245, "the result letter");
        Assert.True(IsPaper(pause.At(880, 430)) && IsPaper(pause.At(880, 300)), "the pause panel is not on the picture");
        Assert.True(IsPaper(letter.At(880, 430)) && IsPaper(letter.At(880, 300)), "the letter is not on the picture");

        var (pauseEdge, pauseInk) = BottomRim(pause);
        var (letterEdge, letterInk) = BottomRim(letter);
        output.WriteLine($"pause: {pauseEdge:P0} edge, {pauseInk:P0} ink; letter: {letterEdge:P0} edge, {letterInk:P0} ink");
        Assert.True(letterEdge > 0.2f, "the letter shows no paper edge; the check would prove nothing");
        Assert.True(pauseEdge > 0.2f, $"the pause panel has no paper edge ({pauseEdge:P0})");
        Assert.True(pauseInk < 0.02f, $"the pause panel has a rim of ink ({pauseInk:P0})");
        Assert.InRange(pauseEdge - letterEdge, -0.25f, 0.25f);
    }

    /// <summary>Walks down from inside the panel to its bottom edge, then measures the band below: the share
    /// of the paper's edge colour and of ink in it.</summary>
    private static (float Edge, float Ink) BottomRim(PngPixels f)
    {
        const int x = 880;
        var y = 430;
        while (y < f.Height - 20 && IsPaper(f.At(x, y))) y++;
        var edge = Count(f, 700, y - 2, 860, y + 12, IsPaperEdge);
        var ink = Count(f, 700, y - 2, 860, y + 12, IsInk);
        const int all = 160 * 14;
        return (edge / (float)all, ink / (float)all);
    }

    private static int Count(PngPixels f, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(f.At(x, y))) n++;
        return n;
    }

    /// <summary>The window's picture at <paramref name="frame"/> of a scripted run with <paramref name="moment"/>.</summary>
    private async Task<PngPixels> Shown(FramebufferDisplay display, string[] moment, int frame, string what)
    {
        using var scratch = new GameScratch(display.Display!, "snowguard-panel-");
        var shot = Path.Combine(scratch.Root, "shot.png");
        var (code, said) = await scratch.RunAsync(TimeSpan.FromSeconds(180), ["--seed", "7", "--data-dir", scratch.Data, .. moment,
            "--screenshot", shot, "--after-frames", $"{frame}"]);
        output.WriteLine(what + ": " + said.Split('\n').LastOrDefault(l => l.Length > 0));
        Assert.True(code == 0, $"{what}: the run ended with {code}:\n{said}");
        return new PngPixels(shot);
    }
}
