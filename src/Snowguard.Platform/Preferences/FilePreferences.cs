using System.Globalization;
using Snowguard.Engine;

namespace Snowguard.Platform;

/// <summary>The preferences store the game keeps on disk, in one file only the player can read (see
/// <see cref="PreferencesFileFormat"/> for its form).
/// <para>Every change is written at once: the game changes its preferences a handful of times per session,
/// and a write that waits for an exit hook is lost when the game is killed. The file is replaced atomically,
/// so a crash at any moment leaves the old or the new file, never a torn one.</para>
/// <para>When the disk refuses a write (read-only directory, full disk), the change stays in memory for the
/// rest of the run, one line is logged and the next change or <see cref="Save"/> tries again; the setter
/// still reports success, because the value is kept and readable. A text is refused (false) only when the
/// file holding it would grow past its size limit (<see cref="MaxFileBytes"/> unless the store is made with
/// another).</para>
/// <para>The file is opened only when it is a regular file (a FIFO, a device or a directory in its place
/// is never opened for reading, so it cannot hang the game) and read only up to the limit.
/// Anything else, a file that cannot be read, or one that is not a preferences file is never overwritten:
/// it is kept as a time-stamped damaged copy (<see cref="DamagedCopies"/>), one line is logged and the store
/// starts empty. If it cannot even be moved aside, the store runs in memory only for this run.</para></summary>
public sealed class FilePreferences : IPreferences
{
    /// <summary>The usual size limit: larger files are treated as damaged, and writes that would make one
    /// are refused.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly Lock gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly GameLog log;
    private readonly SaveHealth? health;
    private bool dirty;
    private bool failing;
    private bool memoryOnly;

    public const string Writer = "preferences";

    /// <summary><paramref name="health"/>, when given, hears of every write that lands or fails;
    /// <paramref name="maxFileBytes"/> is the store's size limit.</summary>
    public FilePreferences(string path, GameLog log, SaveHealth? health = null, int maxFileBytes = MaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        FilePath = Path.GetFullPath(path);
        this.log = log;
        this.health = health;
        MaxBytes = maxFileBytes;
        Load();
    }

    public string FilePath { get; }

    /// <summary>This store's size limit in bytes.</summary>
    public int MaxBytes { get; }

    /// <summary>True while a change is held in memory that the disk has not taken yet.</summary>
    public bool HasUnwrittenChanges
    {
        get
        {
            lock (gate) return dirty;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public string GetString(string key) => GetString(key, "");

    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Put(key, value);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, value);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public void SetFloat(string key, float value) => Put(key, value);

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!values.Remove(key)) return;
            dirty = true;
            Write(PreferencesFileFormat.Write(values));
        }
    }

    /// <summary>Writes any change the disk refused before. Changes are otherwise already on disk.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (dirty) Write(PreferencesFileFormat.Write(values));
        }
    }

    private bool Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var had = values.TryGetValue(key, out var old);
            if (had && Same(old!, value) && !dirty) return true;
            values[key] = value;
            var content = PreferencesFileFormat.Write(values);
            if (content.Length > MaxBytes)
            {
                if (had) values[key] = old!;
                else values.Remove(key);
                log.Error($"Preference {key} not stored: the preferences file would pass {MaxBytes} bytes");
                return false;
            }
            dirty = true;
            Write(content);
            return true;
        }
    }

    private static bool Same(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        _ => a.Equals(b),
    };

    private void Write(byte[] content)
    {
        if (memoryOnly)
        {
            health?.Failed(Writer, "the unreadable preferences file could not be moved aside", Path.GetDirectoryName(FilePath)!);
            return;
        }
        try
        {
            PrivateFiles.EnsureDirectory(Path.GetDirectoryName(FilePath)!);
            PrivateFiles.ReplaceAtomically(FilePath, content);
            dirty = false;
            if (failing) log.Info($"Preferences written to {FilePath} again");
            failing = false;
            health?.Succeeded(Writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) log.Error($"Could not write preferences to {FilePath} ({e.Message}); changes are kept in memory and written when possible");
            failing = true;
            health?.Failed(Writer, e, Path.GetDirectoryName(FilePath)!);
        }
    }

    private void Load()
    {
        try
        {
            PrivateFiles.DeleteLeftoverTemporaries(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless beside the real file; the next successful write does not need them gone.
        }

        string reason;
        var read = DataFile.Read(FilePath, MaxBytes);
        switch (read.State)
        {
            case DataFileState.Missing:
                return;
            case DataFileState.Read:
                try
                {
                    foreach (var (key, value) in PreferencesFileFormat.Read(read.Content)) values[key] = value;
                    return;
                }
                catch (FormatException e)
                {
                    reason = e.Message;
                }
                break;
            default:
                reason = read.Problem;
                break;
        }
        values.Clear();
        SetAside(reason);
    }

    private void SetAside(string reason)
    {
        try
        {
            var aside = DamagedCopies.SetAside(FilePath);
            log.Error($"Preferences file {FilePath} could not be read ({reason}); starting with defaults, the old file is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            memoryOnly = true;
            log.Error($"Preferences file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); starting with defaults and saving nothing this run");
        }
    }
}
