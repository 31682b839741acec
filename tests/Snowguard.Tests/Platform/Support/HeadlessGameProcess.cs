using Snowguard.Host.Session;
using Snowguard.Tests.EndToEnd.Support;

namespace Snowguard.Tests.Platform.Support;

/// <summary>The game run headless on a data folder, to its end, as the built program in a process of its own
/// or inside the test process: its exit code and what it printed (the run's summary ends with the scene it
/// got to and the last lines of its log).</summary>
public static class HeadlessGameProcess
{
    /// <summary>The game scene has opened by this frame on the default start-up path.</summary>
    public const int MenuFrame = 240;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static Task<(int Code, string Output)> RunAsync(GameData data, int frames, IEnumerable<string>? extra = null, int? asUser = null) =>
        GameProcess.RunAsync(Arguments(data, frames, extra), Timeout, data.Environment(), asUser, data.Root);

    /// <summary>The same run inside the test process, through the game's own launcher, where nothing needs a
    /// process of its own (no other user to run as, nothing to kill). The game's state is process-wide, so
    /// callers join the "GameState" collection.</summary>
    public static (int Code, string Output) RunHere(GameData data, int frames, IEnumerable<string>? extra = null)
    {
        var output = new StringWriter();
        var code = GameLauncher.Run(Arguments(data, frames, extra), output, output);
        return (code, output.ToString());
    }

    private static string[] Arguments(GameData data, int frames, IEnumerable<string>? extra) =>
        ["--headless", "--seed", "11", "--frames", $"{frames}", "--data-dir", data.Root, .. extra ?? []];

    /// <summary>R at the menu sets a preference (the reindeer's unlock), so the run writes the file.</summary>
    public static string[] PressR(int frame = MenuFrame) => ["--key", $"R@{frame}"];

    /// <summary>A press on the menu's present ("Hit me!"): the thrower hits it, and with presents in stock
    /// one opens and the game saves to its slot.</summary>
    public static string[] HitThePresent(int frame = MenuFrame) => ["--click", $"236,300@{frame}"];

    public static void AssertRanOn((int Code, string Output) run)
    {
        Assert.True(run.Code == 0, $"exit code {run.Code}:\n{run.Output}");
        Assert.Contains("Scene: GameScene", run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
    }
}
