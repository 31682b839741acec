using System.Collections.Immutable;
using System.Globalization;
using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.State;

/// <summary>The three steps of text and UI size.</summary>
public enum TextSize { Normal, Large, Largest }

/// <summary>The player's settings: volumes, the window's look, text size and language, and the looks that
/// make the game easier to follow, one value per row of <see cref="SettingRows"/> (which gives each its
/// default, its cleaning and its way into the store). Kept in the preferences store under the host's own keys
/// (<see cref="SettingKeys"/>), never under the game's music and effects switches, which are on at every
/// start. Settings change how the game looks and sounds, never its rules, so replays do not carry them.
/// <para>Each runtime has one settings object (<see cref="Of"/>): the host loads it at start and hands it
/// over with <see cref="Attach"/> before the first scene loads; a runtime nobody gave settings has the
/// defaults. <see cref="Changed"/> names the key of every value that changed.</para></summary>
public sealed class GameSettings
{
    public const float DefaultVolume = 1f;
    public const int DefaultFrameRateCap = 60;
    public const int MinFrameRateCap = 30;
    public const int MaxFrameRateCap = 360;
    public const string English = "en";
    public const string German = "de";

    /// <summary>The frame-rate caps offered, in the order a choice steps through them (0 is no cap).</summary>
    public static readonly ImmutableArray<int> FrameRateCaps = [30, 60, 120, 144, 0];

    /// <summary>The languages offered, in the order a choice steps through them.</summary>
    public static readonly ImmutableArray<string> Languages = [English, German];

    private static readonly ConditionalWeakTable<Runtime, GameSettings> PerRuntime = new();

    // One holder per row of the table, in its order.
    private readonly object[] cells = NewCells();

    /// <summary>Raised with the setting's key (<see cref="SettingKeys"/>) after its value changed.</summary>
    public event Action<string>? Changed;

    /// <summary>The settings of <paramref name="runtime"/>: those attached to it, or the defaults.</summary>
    public static GameSettings Of(Runtime runtime) => PerRuntime.GetValue(runtime, static _ => new GameSettings());

    /// <summary>Makes <paramref name="settings"/> the settings of <paramref name="runtime"/> (the host does
    /// it once, before the first scene loads, so everything that listens listens to these).</summary>
    public static void Attach(Runtime runtime, GameSettings settings) => PerRuntime.AddOrUpdate(runtime, settings);

    /// <summary>Overall volume, 0 to 1: multiplies every sound.</summary>
    public float MasterVolume { get => Get(SettingRows.MasterVolume); set => Set(SettingRows.MasterVolume, value); }

    /// <summary>Music volume, 0 to 1, under the master; the game's music switch still turns it off.</summary>
    public float MusicVolume { get => Get(SettingRows.MusicVolume); set => Set(SettingRows.MusicVolume, value); }

    /// <summary>Effects volume, 0 to 1, under the master; the game's effects switch still turns them off.</summary>
    public float EffectsVolume { get => Get(SettingRows.EffectsVolume); set => Set(SettingRows.EffectsVolume, value); }

    public bool Fullscreen { get => Get(SettingRows.Fullscreen); set => Set(SettingRows.Fullscreen, value); }

    /// <summary>Frames wait for the display (on by default).</summary>
    public bool Vsync { get => Get(SettingRows.Vsync); set => Set(SettingRows.Vsync, value); }

    /// <summary>Multisampled edges; a window takes it when it opens, so it applies at the next start.</summary>
    public bool SmoothEdges { get => Get(SettingRows.SmoothEdges); set => Set(SettingRows.SmoothEdges, value); }

    /// <summary>Frames a second at most while the game is busy; 0 is no cap (vsync may still hold it).
    /// A value outside <see cref="MinFrameRateCap"/> to <see cref="MaxFrameRateCap"/> is taken as no cap.</summary>
    public int FrameRateCap { get => Get(SettingRows.FrameRateCap); set => Set(SettingRows.FrameRateCap, value); }

    public TextSize TextSize { get => Get(SettingRows.TextSize); set => Set(SettingRows.TextSize, value); }

    /// <summary>"en" or "de"; anything else reads as English.</summary>
    public string Language { get => Get(SettingRows.Language); set => Set(SettingRows.Language, value); }

    /// <summary>Presents carry a symbol as well as their colour (on by default).</summary>
    public bool PresentSymbols { get => Get(SettingRows.PresentSymbols); set => Set(SettingRows.PresentSymbols, value); }

    /// <summary>Fewer moving flourishes: no shaking, sliding or bouncing where the game can do without.</summary>
    public bool ReducedMotion { get => Get(SettingRows.ReducedMotion); set => Set(SettingRows.ReducedMotion, value); }

    /// <summary>The Snowguard server to sign in to; empty plays with the local services.</summary>
    public string ServicesUrl { get => Get(SettingRows.ServicesUrl); set => Set(SettingRows.ServicesUrl, value); }

    /// <summary>The value of a row of <see cref="SettingRows"/>.</summary>
    public T Get<T>(SettingRow<T> row) => ((SettingRow<T>.Cell)cells[row.Index]).Value;

    /// <summary>Sets a row's value (as the row cleans it); <see cref="Changed"/> names its key when it moved.</summary>
    public void Set<T>(SettingRow<T> row, T value)
    {
        var cell = (SettingRow<T>.Cell)cells[row.Index];
        value = row.Clean(value);
        if (EqualityComparer<T>.Default.Equals(cell.Value, value)) return;
        cell.Value = value;
        Changed?.Invoke(row.Key);
    }

    /// <summary>A value read from the store, already checked: taken without a word.</summary>
    internal void Load<T>(SettingRow<T> row, T value) => ((SettingRow<T>.Cell)cells[row.Index]).Value = value;

    private static object[] NewCells()
    {
        var rows = SettingRows.All;
        var cells = new object[rows.Length];
        for (var i = 0; i < rows.Length; i++) cells[i] = rows[i].NewCell();
        return cells;
    }

    /// <summary>Every setting back to its default; <see cref="Changed"/> is raised for each that moved.</summary>
    public void ResetToDefaults() => CopyFrom(new GameSettings());

    /// <summary>Takes every value of <paramref name="other"/>, raising <see cref="Changed"/> for each that moved.</summary>
    public void CopyFrom(GameSettings other)
    {
        foreach (var row in SettingRows.All) row.Copy(other, this);
    }

    /// <summary>The stored settings. A value that is absent takes its default quietly; one that is damaged
    /// (another kind, unreadable, out of range) takes its default with one line in the log.</summary>
    public static GameSettings Load(IPreferences prefs, GameLog log)
    {
        var s = new GameSettings();
        var read = new Reader(prefs, log);
        foreach (var row in SettingRows.All) row.Load(s, read);
        return s;
    }

    /// <summary>Writes every setting (the store skips values it already holds). The file store writes them
    /// at once; call it when the player is done changing, not on every step of a slider.</summary>
    public void Save(IPreferences prefs)
    {
        foreach (var row in SettingRows.All) row.Save(this, prefs);
    }

    /// <summary>How the text sizes are stored.</summary>
    public static readonly ImmutableArray<string> TextSizeNames = ["normal", "large", "largest"];

    public static bool ValidCap(int cap) => cap == 0 || cap is >= MinFrameRateCap and <= MaxFrameRateCap;

    /// <summary>Empty, or an absolute http or https address.</summary>
    public static bool ValidUrl(string url) =>
        url.Trim().Length == 0
        || (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    internal delegate bool Parse<T>(string text, out T value);

    /// <summary>Reads one stored value at a time, telling apart a value of another kind (the store answers
    /// each default it is asked with) from one that is there.</summary>
    internal readonly struct Reader(IPreferences prefs, GameLog log)
    {
        public float Volume(string key, float fallback)
        {
            if (!prefs.HasKey(key)) return fallback;
            var a = prefs.GetFloat(key, 0f);
            if (a != prefs.GetFloat(key, 1f)) return Damaged(key, "not a number", fallback);
            if (!float.IsFinite(a) || a < 0f || a > 1f) return Damaged(key, Show(a) + ", not between 0 and 1", fallback);
            return a;
        }

        public bool Switch(string key, bool fallback)
        {
            if (!prefs.HasKey(key)) return fallback;
            var a = prefs.GetInt(key, 0);
            if (a != prefs.GetInt(key, 1)) return Damaged(key, "not a whole number", fallback);
            return a is 0 or 1 ? a == 1 : Damaged(key, a.ToString(CultureInfo.InvariantCulture) + ", neither 0 (off) nor 1 (on)", fallback);
        }

        public int Int(string key, int fallback, Func<int, bool> valid)
        {
            if (!prefs.HasKey(key)) return fallback;
            var a = prefs.GetInt(key, 0);
            if (a != prefs.GetInt(key, 1)) return Damaged(key, "not a whole number", fallback);
            return valid(a) ? a : Damaged(key, a.ToString(CultureInfo.InvariantCulture) + ", out of range", fallback);
        }

        public T Text<T>(string key, T fallback, IReadOnlyList<string>? names, Parse<T> parse)
        {
            if (!prefs.HasKey(key)) return fallback;
            var a = prefs.GetString(key, "\0a");
            if (a != prefs.GetString(key, "\0b")) return Damaged(key, "not a text", fallback);
            if (parse(a, out var v)) return v;
            var expected = names is null ? "" : " (one of " + string.Join(", ", names) + ")";
            return Damaged(key, "\"" + Shorten(a) + "\", not a value it takes" + expected, fallback);
        }

        private T Damaged<T>(string key, string what, T fallback)
        {
            log.Warning($"Setting {key} holds {what}; using the default {Show(fallback)}");
            return fallback;
        }

        private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

        private static string Show<T>(T value) => value switch
        {
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            bool b => b ? "on" : "off",
            string s => "\"" + s + "\"",
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
    }
}
