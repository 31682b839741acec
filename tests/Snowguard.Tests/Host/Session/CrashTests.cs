using System.Runtime.Versioning;
using System.Text;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Host.Session;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Host.Session;

/// <summary>The built game (a debug build, which honours the forced-crash variable) stopped by an error in the
/// middle of play, right after it saved: it exits with the crash code, says where the report is, the report
/// holds what a bug report needs, and the progress saved before the crash is on disk.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class CrashTests : IDisposable
{
    private readonly GameData data = new();
    private readonly ITestOutputHelper output;

    public CrashTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => data.Dispose();

    [Fact]
    public async Task A_crash_after_a_save_leaves_a_report_beside_the_log_and_the_saved_progress_intact()
    {
        // Three presents in stock; a hit on the menu's present opens one and saves two to the slot.
        data.Slots.Commit(new SlotVersion(GameData.Slot, TimeSpan.FromMinutes(5), DateTimeOffset.UtcNow, "",
            Encoding.ASCII.GetBytes("0%3|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|")));
        new FilePreferences(data.PreferencesFile, new GameLog()).SetInt("Rudolph", 1);
        var crashFrame = HeadlessGameProcess.MenuFrame + 150;
        var environment = data.Environment();
        environment[CrashReporter.ForcedCrashVariable] = $"{crashFrame}";

        var (code, text) = await GameProcess.RunAsync(
            ["--headless", "--seed", "11", "--frames", "2000", "--data-dir", data.Root, .. HeadlessGameProcess.HitThePresent()],
            HeadlessGameProcess.Timeout, environment, workingDirectory: data.Root);
        output.WriteLine(text);

        Assert.Equal(CrashReporter.ExitCode, code);
        var logs = Path.Combine(data.Root, "data", LogFile.FolderName);
        var report = Assert.Single(Directory.GetFiles(logs, CrashReporter.FilePrefix + "*.txt"));
        Assert.Contains($"A report is in {report}", text);
        Assert.Contains("Your saved progress is kept", text);

        var content = File.ReadAllText(report);
        Assert.Contains($"a crash forced at frame {crashFrame}", content);
        Assert.Contains("Stack:", content);
        Assert.Contains("GameSession.BeforeStep", content);
        Assert.Contains($"Snowguard {AppInfo.Version} on ", content);
        Assert.Contains("Seed: 11", content);
        Assert.Contains("[info] seed 11; preferences in", content);
        Assert.Contains("[info] [services] slot 'VRKSaveFile2' committed", content);

        // The log file has the same lines, headed by the build's own line.
        var log = File.ReadAllLines(LogFile.RunFile(logs, 0));
        Assert.Contains($"Snowguard {AppInfo.Version} on ", log[0]);
        Assert.Contains(log, l => l.EndsWith("[info] seed 11; preferences in " + Path.Combine(data.Root, "config", "preferences.txt") + "; saves in " + Path.Combine(data.Root, "data"), StringComparison.Ordinal));

        var saved = data.Slots.Load(GameData.Slot, ConflictResolutionStrategy.UseOriginal);
        Assert.Equal(SlotSource.Main, saved.Source);
        Assert.StartsWith("0%2|", Encoding.ASCII.GetString(saved.Version!.Data));
        Assert.Equal(1, new FilePreferences(data.PreferencesFile, new GameLog()).GetInt("Rudolph", 0));
    }
}
