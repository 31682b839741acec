/*
 * Drives the log file through real files in a scratch data folder of its own, which Dispose
 * removes after each test. Opening the file begins a run and disposing it ends one, so Run stands
 * for a whole program run that logs a single line. The tests then read the folder back to check
 * rotation, the size limit and the failure path, while Format is checked alone with a fixed time.
 */
using Snowguard.Engine;
using Snowguard.Host.Session;

namespace Snowguard.Tests.Host.Session;

public sealed class LogFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("snowguard-logs-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Folder => LogFile.Folder(root);

    private void Run(string line)
    {
        // A null from Open fails the test with the reason it gave. The file is closed on return,
        // so the next call counts as a new run.
        using var file = LogFile.Open(root, out var problem) ?? throw new Xunit.Sdk.XunitException(problem);
        file.Write(new LogLine(LogLevel.Info, line));
    }

    [Fact]
    public void Each_run_starts_a_new_file_and_only_the_last_few_runs_are_kept()
    {
        for (var run = 1; run <= LogFile.KeptRuns + 2; run++) Run($"run {run}");

        var files = Directory.GetFiles(Folder).Order().ToList();
        Assert.Equal(LogFile.KeptRuns, files.Count);
        // Age 0 is the newest run: if five were kept, seven runs would leave run 7 at age 0 and
        // run 3 at age 4.
        for (var age = 0; age < LogFile.KeptRuns; age++)
            Assert.EndsWith($"[info] run {LogFile.KeptRuns + 2 - age}", File.ReadAllText(LogFile.RunFile(Folder, age)).TrimEnd());
    }

    [Fact]
    public void A_run_that_logs_without_end_stops_at_the_size_limit_and_says_so()
    {
        using (var file = LogFile.Open(root, out _)!)
        {
            var line = new LogLine(LogLevel.Warning, new string('x', 1000));
            for (var i = 0; i < 3 * LogFile.MaxBytes / 1000; i++) file.Write(line);
        }
        var path = LogFile.RunFile(Folder, 0);
        // The lower end allows for a last line of just over 1000 bytes that no longer fitted, the
        // upper end for the closing notice.
        Assert.InRange(new FileInfo(path).Length, LogFile.MaxBytes - 2000, LogFile.MaxBytes + 200);
        Assert.Contains("later lines are not kept", File.ReadLines(path).Last());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_file_and_a_reason()
    {
        // A plain file at the root's path makes creating a folder below it fail.
        var blocked = Path.Combine(root, "blocked");
        File.WriteAllText(blocked, "a file where the data folder would be");
        Assert.Null(LogFile.Open(blocked, out var problem));
        Assert.Contains("no log file", problem);
    }

    [Theory]
    [InlineData(LogLevel.Info, "13:04:05.250 [info] scene GameScene")]
    [InlineData(LogLevel.Error, "13:04:05.250 [error] scene GameScene")]
    public void Lines_carry_the_time_and_the_level(LogLevel level, string expected) =>
        Assert.Equal(expected, LogFile.Format(new LogLine(level, "scene GameScene"), new DateTime(2026, 12, 24, 13, 4, 5, 250)));
}
