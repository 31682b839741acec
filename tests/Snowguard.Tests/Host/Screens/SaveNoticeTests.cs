using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Screens;

/// <summary>Saves that keep failing are visible: the built game in a real window shows a notice in its
/// bottom-right corner while its preferences cannot be written, says so once on standard error, and the
/// notice goes once a write lands again. What the window shows is read from Xvfb's screen file.</summary>
public sealed class SaveNoticeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>Pixels of the notice's red rim and headline in the window's bottom-right corner.</summary>
    /// <summary>The screen once it shows what is asked, or as it is after the outer time-out (the check then fails).</summary>
    private static async Task<XwdFrame> Until(FramebufferDisplay display, Func<XwdFrame, bool> shown) =>
        await Snowguard.Tests.EndToEnd.WindowPlayTests.PollScreen(display, shown, Timeout) ?? display.Grab();

    private static int NoticePixels(XwdFrame frame) =>
        frame.Count(frame.Width / 2, frame.Height - 100, frame.Width, frame.Height, c => c.R > 160 && c.G < 90 && c.B < 80);

    [Fact]
    public async Task The_notice_shows_while_saves_fail_and_goes_once_one_lands()
    {
        using var display = new FramebufferDisplay(1280, 720);
        Needs.Piece(display.IsAvailable, display.Reason);
        using var scratch = new GameScratch(display.Display!, "snowguard-notice-");
        var root = Directory.CreateDirectory(scratch.Data).FullName;
        // A file where the config folder should be: the preferences cannot be written.
        var blocker = Path.Combine(root, "config");
        File.WriteAllText(blocker, "in the way");
        // R at the menu writes a preference; each later R tries the write again (a busy machine may be
        // slow to read the first line, so there are several).
        string[] keys = [.. Enumerable.Range(0, 12).SelectMany(i => new[] { "--key", $"R@{240 + 200 * i}" })];
        using var game = scratch.Start(["--seed", "2", "--data-dir", root, .. keys]);

        await game.WaitForLineAsync(l => l.StartsWith($"snowguard: {SaveHealth.Headline}: the preferences could not be written", StringComparison.Ordinal),
            Timeout, "the line on standard error");
        // The notice is drawn in the frames after the line: wait for it on the screen.
        var failing = await Until(display, f => NoticePixels(f) > 400);
        File.Delete(blocker);
        Assert.Contains("(a file is where a folder should be)", game.Output);
        Assert.True(NoticePixels(failing) > 400, $"no notice in the corner ({NoticePixels(failing)} red pixels)");

        await game.WaitForLineAsync(l => l.StartsWith("snowguard: the preferences are being saved again", StringComparison.Ordinal), Timeout, "the recovery");
        var saved = await Until(display, f => NoticePixels(f) < 20);
        Assert.True(NoticePixels(saved) < 20, $"the notice stayed ({NoticePixels(saved)} red pixels)");
        Assert.Equal(1, game.CountLines(l => l.Contains(SaveHealth.Headline, StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(root, "config", "preferences.txt")));
    }
}
