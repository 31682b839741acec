using System.Globalization;
using System.Text;
using Snowguard.Engine;
using Snowguard.Platform;

namespace Snowguard.Host.Session;

/// <summary>The run's log on disk, where a bug report starts (a Windows build has no console): "logs/snowguard.log"
/// in the data folder, the last <see cref="KeptRuns"/> runs kept as snowguard.1.log and on, each cut off at
/// <see cref="MaxBytes"/>. Every line is written through at once, so a crash loses none.</summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string BaseName = "snowguard";
    public const int KeptRuns = 5;
    public const long MaxBytes = 1 << 20;

    private readonly StreamWriter writer;
    private long written;
    private bool full;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    public string Path { get; }

    public static string Folder(string dataDirectory) => System.IO.Path.Combine(dataDirectory, FolderName);

    /// <summary>The file of the run <paramref name="age"/> runs ago (0: this one).</summary>
    public static string RunFile(string folder, int age) =>
        System.IO.Path.Combine(folder, age == 0 ? $"{BaseName}.log" : $"{BaseName}.{age}.log");

    /// <summary>Moves the older runs' files up by one (the oldest goes) and starts a new file; null, with the
    /// reason, when the folder cannot be written (the game plays on without a file).</summary>
    public static LogFile? Open(string dataDirectory, out string? problem)
    {
        var folder = Folder(dataDirectory);
        try
        {
            PrivateFiles.EnsureDirectory(folder);
            File.Delete(RunFile(folder, KeptRuns - 1));
            for (var age = KeptRuns - 2; age >= 0; age--)
            {
                var from = RunFile(folder, age);
                if (File.Exists(from)) File.Move(from, RunFile(folder, age + 1), overwrite: true);
            }
            var path = RunFile(folder, 0);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
            var writer = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
            problem = null;
            return new LogFile(path, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"no log file in {folder}: {e.Message}";
            return null;
        }
    }

    /// <summary>"12:00:01.250 [warning] text". Lines past the size limit are dropped after one last line
    /// saying so; a failing disk stops the file, never the game.</summary>
    public void Write(LogLine line)
    {
        if (full) return;
        try
        {
            var text = Format(line, DateTime.Now);
            written += Encoding.UTF8.GetByteCount(text) + 1;
            if (written > MaxBytes)
            {
                full = true;
                writer.WriteLine($"[warning] the log reached {MaxBytes / 1024} KiB; later lines are not kept");
                return;
            }
            writer.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            full = true;
        }
    }

    public static string Format(LogLine line, DateTime at) =>
        $"{at.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Level(line.Level)}] {line.Text}";

    public static string Level(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // The lines were flushed as they came; a close that fails loses nothing.
        }
    }
}
