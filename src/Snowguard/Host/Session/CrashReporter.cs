using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Snowguard.Engine;

namespace Snowguard.Host.Session;

/// <summary>What happens when the game stops on an error nobody caught: a report (message, stack, version,
/// seed, the log's last lines) is written next to the log file, the player is told in a few words (a message
/// box on Windows, where a GUI build has no console), and the process ends with <see cref="ExitCode"/>. Saved
/// progress is never touched: the files on disk were replaced atomically when they were written, and the
/// session still saves the preferences as it closes.</summary>
public sealed partial class CrashReporter
{
    public const int ExitCode = 4;
    public const int KeptReports = 5;
    public const int LogLinesInReport = 60;
    public const string FilePrefix = "snowguard-crash-";

    /// <summary>Set only by the game's tests: a frame number at which the run throws, so the tests see the crash
    /// report of the very build that ships (every configuration reads it) and that saved progress survives it.
    /// A player never sets it; unset or not a number, it does nothing.</summary>
    public const string ForcedCrashVariable = "SNOWGUARD_TEST_FORCE_CRASH_AT_FRAME";

    private readonly Lock gate = new();
    private GameLog? log;
    private string? folder;
    private int? seed;
    private bool reported;

    /// <summary>Where reports go; the system's temporary folder until a session names its log folder.</summary>
    public string Folder => folder ?? Path.GetTempPath();

    public string? LastReport { get; private set; }

    /// <summary>Called by a session once it knows its log, seed and folder.</summary>
    public void Attach(GameLog runLog, string reportFolder, int runSeed)
    {
        lock (gate)
        {
            log = runLog;
            folder = reportFolder;
            seed = runSeed;
        }
    }

    /// <summary>Writes the report and tells the player; only the first crash of a run is reported. Returns
    /// the report's path, or null when it could not be written (the message still goes out).</summary>
    public string? Report(Exception exception, TextWriter error)
    {
        lock (gate)
        {
            if (reported) return LastReport;
            reported = true;
            LastReport = TryWrite(exception);
        }
        var where = LastReport is null ? "" : $" A report is in {LastReport}.";
        var message = $"Snowguard stopped because of an error: {exception.Message}.{where} Your saved progress is kept.";
        try
        {
            error.WriteLine($"{AppInfo.Command}: {message}");
        }
        catch (IOException)
        {
            // No console to tell: the report and the message box remain.
        }
        if (OperatingSystem.IsWindows()) ShowMessageBox(message);
        return LastReport;
    }

    private string? TryWrite(Exception exception)
    {
        try
        {
            Snowguard.Platform.PrivateFiles.EnsureDirectory(Folder);
            var now = DateTime.UtcNow;
            var path = Path.Combine(Folder, $"{FilePrefix}{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.txt");
            File.WriteAllText(path, Describe(exception, now), new UTF8Encoding(false));
            if (folder is not null) Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The report's text.</summary>
    public string Describe(Exception exception, DateTime utc)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("Snowguard crash report");
        sb.AppendLine(inv, $"When: {utc.ToString("yyyy-MM-dd HH:mm:ss", inv)} UTC");
        sb.AppendLine(inv, $"Version: {AppInfo.Describe()}");
        sb.AppendLine(inv, $"Seed: {(seed is { } s ? s.ToString(inv) : "not chosen yet")} (run again with --seed to repeat the random draws)");
        sb.AppendLine(inv, $"Error: {exception.GetType().FullName}: {exception.Message}");
        sb.AppendLine("Stack:");
        sb.AppendLine(exception.ToString());
        var lines = log?.Lines ?? [];
        sb.AppendLine(inv, $"Last log lines ({Math.Min(lines.Count, LogLinesInReport)} of {log?.TotalLines ?? 0}):");
        for (var i = Math.Max(0, lines.Count - LogLinesInReport); i < lines.Count; i++)
            sb.AppendLine(inv, $"  [{LogFile.Level(lines[i].Level)}] {lines[i].Text}");
        return sb.ToString();
    }

    private void Prune()
    {
        var old = Directory.GetFiles(Folder, FilePrefix + "*.txt").Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < old.Count - KeptReports; i++) File.Delete(old[i]);
    }

    private static void ShowMessageBox(string message)
    {
        try
        {
            _ = MessageBoxW(0, message, AppInfo.Name, 0x10 /* MB_ICONERROR */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A Windows without a desktop: the report is there.
        }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint window, string text, string caption, uint type);
}
