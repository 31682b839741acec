using System.Diagnostics;
using Snowguard.Tests.Support;

namespace Snowguard.Server.Tests.Web;

/// <summary>A real browser, Debian's chromium, headless: what a page shows once laid out (its DOM after
/// parsing) and a picture of it at a window size. Each call is a fresh browser with a profile folder of its
/// own, bounded in time, with nothing fetched but the page.</summary>
public static class HeadlessChromium
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>The browser's program, or null when it is not installed.</summary>
    public static string? Program() =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>Skips the test when there is no browser (fails it on CI).</summary>
    public static string Require()
    {
        var program = Program();
        Needs.Piece(program is not null, "no headless browser: install Debian's chromium package");
        return program!;
    }

    public static string DumpDom(Uri page, int width, int height) => Run(page, ["--dump-dom"], width, height);

    public static void Screenshot(Uri page, string file, int width, int height) => Run(page, ["--screenshot=" + file, "--hide-scrollbars"], width, height);

    private static string Run(Uri page, string[] what, int width, int height)
    {
        var program = Require();
        var profile = Directory.CreateTempSubdirectory("snowguard-chromium-").FullName;
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
            {
                "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                "--disable-sync", "--user-data-dir=" + profile, $"--window-size={width},{height}",
            })
                info.ArgumentList.Add(a);
            // The browser's sandbox refuses to run as root (the user name is the effective user's); as anyone else it stays on.
            if (Environment.UserName == "root") info.ArgumentList.Add("--no-sandbox");
            foreach (var a in what) info.ArgumentList.Add(a);
            info.ArgumentList.Add(page.ToString());
            info.Environment["HOME"] = profile;
            using var browser = Process.Start(info)!;
            var output = browser.StandardOutput.ReadToEndAsync();
            var errors = browser.StandardError.ReadToEndAsync();
            if (!browser.WaitForExit(Limit))
            {
                browser.Kill(entireProcessTree: true);
                Assert.Fail($"the browser did not finish within {Limit.TotalSeconds} s");
            }
            browser.WaitForExit();
            Assert.True(browser.ExitCode == 0, $"the browser ended with {browser.ExitCode}: {errors.Result}");
            return output.Result;
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
