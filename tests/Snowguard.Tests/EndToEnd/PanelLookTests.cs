using System.Diagnostics;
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
        var pause = await Shown(display, ["--key", "Escape@330"], "the pause panel");
        var letter = await Shown(display, ["--showcase", "victory@5"], "the result letter");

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
    private static (float Edge, float Ink) BottomRim(XwdFrame f)
    {
        const int x = 880;
        var y = 430;
        while (y < f.Height - 20 && IsPaper(f.At(x, y))) y++;
        var all = 0;
        var edge = f.Count(700, y - 2, 860, y + 12, IsPaperEdge);
        var ink = f.Count(700, y - 2, 860, y + 12, IsInk);
        all = 160 * 14;
        return (edge / (float)all, ink / (float)all);
    }

    private async Task<XwdFrame> Shown(FramebufferDisplay display, string[] moment, string what)
    {
        var scratch = Directory.CreateTempSubdirectory("snowguard-panel-").FullName;
        try
        {
            var alsa = Path.Combine(scratch, "asound.conf");
            File.WriteAllText(alsa, "pcm.!default { type null }\n");
            var env = new Dictionary<string, string>
            {
                ["DISPLAY"] = display.Display!,
                ["ALSA_CONFIG_PATH"] = alsa,
                ["MESA_SHADER_CACHE_DIR"] = Path.Combine(scratch, "mesa"),
                ["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(scratch, "share"),
            };
            using var game = GameProcess.Start(["--seed", "7", "--data-dir", Path.Combine(scratch, "data"), .. moment], env);
            try
            {
                var waited = Stopwatch.StartNew();
                while (true)
                {
                    // The panel is up once the paper fills its middle right and a little more has been drawn.
                    var frame = display.Grab();
                    if (IsPaper(frame.At(880, 430)) && IsPaper(frame.At(880, 300)))
                    {
                        await Task.Delay(600);
                        return display.Grab();
                    }

                    if (waited.Elapsed > TimeSpan.FromSeconds(90)) Assert.Fail($"{what} did not show:\n{game.Output}");
                    await Task.Delay(200);
                }
            }
            finally
            {
                game.Kill();
                output.WriteLine(what + ": " + game.Output.Split('\n').LastOrDefault(l => l.Length > 0));
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
