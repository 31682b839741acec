using System.Collections.Immutable;
using System.Globalization;
using Snowguard.Game.Texts;

namespace Snowguard.Game.State;

/// <summary>The player's settings, one row each: what <see cref="GameSettings"/> holds and its defaults, how
/// the preferences store keeps it (keys and encodings stored by every earlier version: never change them),
/// and what the settings screen shows for it, under which heading, in this order. A new setting is a row
/// here, its key in <see cref="SettingKeys"/> and its label in the catalogue.</summary>
public static class SettingRows
{
    // The rows as they are made, in the order they stand here (static fields are set in that order).
    private static readonly List<SettingRow> Made = [];

    // Set first: the rows below read them.
    private static readonly TextKey[] TextSizeKeys = [TextKey.SettingsTextNormal, TextKey.SettingsTextLarge, TextKey.SettingsTextLargest];

    // Made once, so drawing the screen makes no new text.
    private static readonly string[] CapTexts = GameSettings.FrameRateCaps.Select(static c => c.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static readonly SettingRow<float> MasterVolume = Volume(SettingKeys.MasterVolume, TextKey.SettingsMasterVolume);
    public static readonly SettingRow<float> MusicVolume = Volume(SettingKeys.MusicVolume, TextKey.SettingsMusicVolume);
    public static readonly SettingRow<float> EffectsVolume = Volume(SettingKeys.EffectsVolume, TextKey.SettingsEffectsVolume);

    public static readonly SettingRow<bool> Fullscreen = Switch(SettingKeys.Fullscreen, SettingGroup.Screen, TextKey.SettingsFullscreen, false);

    /// <summary>Frames wait for the display.</summary>
    public static readonly SettingRow<bool> Vsync = Switch(SettingKeys.Vsync, SettingGroup.Screen, TextKey.SettingsVsync, true);

    /// <summary>Multisampled edges; a window takes it when it opens, so it applies at the next start.</summary>
    public static readonly SettingRow<bool> SmoothEdges = Switch(SettingKeys.SmoothEdges, SettingGroup.Screen, TextKey.SettingsSmoothEdges, false);

    /// <summary>Frames a second at most while the game is busy; 0 is no cap. A value outside
    /// <see cref="GameSettings.MinFrameRateCap"/> to <see cref="GameSettings.MaxFrameRateCap"/> is taken as no cap.</summary>
    public static readonly ChoiceRow<int> FrameRateCap = Add<ChoiceRow<int>>(new(SettingKeys.FrameRateCap, SettingGroup.Screen, TextKey.SettingsFrameRateCap,
        GameSettings.DefaultFrameRateCap, static c => GameSettings.ValidCap(c) ? c : 0, WholeNumber(GameSettings.ValidCap),
        GameSettings.FrameRateCaps, ShowCap, NextCap));

    public static readonly ChoiceRow<TextSize> TextSize = Add<ChoiceRow<TextSize>>(new(SettingKeys.TextSize, SettingGroup.Text, TextKey.SettingsTextSize,
        State.TextSize.Normal, static v => Enum.IsDefined(v) ? v : State.TextSize.Normal, Named(GameSettings.TextSizeNames),
        [State.TextSize.Normal, State.TextSize.Large, State.TextSize.Largest], static (v, texts) => texts[TextSizeKeys[(int)v]]));

    /// <summary>"en" or "de"; anything else reads as English. Each language is named in its own.</summary>
    public static readonly ChoiceRow<string> Language = Add<ChoiceRow<string>>(new(SettingKeys.Language, SettingGroup.Text, TextKey.SettingsLanguage,
        GameSettings.English, static v => GameSettings.Languages.IndexOf(v) >= 0 ? v : GameSettings.English,
        Text(static t => GameSettings.Languages.IndexOf(t) >= 0, static t => t, GameSettings.Languages),
        GameSettings.Languages, static (v, _) => (Catalogues.Find(v) ?? Catalogues.English).Name));

    /// <summary>Presents carry a symbol as well as their colour.</summary>
    public static readonly SettingRow<bool> PresentSymbols = Switch(SettingKeys.PresentSymbols, SettingGroup.Play, TextKey.SettingsPresentSymbols, true);

    /// <summary>Fewer moving flourishes: no shaking, sliding or bouncing where the game can do without.</summary>
    public static readonly SettingRow<bool> ReducedMotion = Switch(SettingKeys.ReducedMotion, SettingGroup.Play, TextKey.SettingsReducedMotion, false);

    /// <summary>The Snowguard server to sign in to; empty plays with the local services. Set from the command line.</summary>
    public static readonly SettingRow<string> ServicesUrl = Add<SettingRow<string>>(new(SettingKeys.ServicesUrl, SettingLook.Hidden, SettingGroup.Play, null, "",
        static v => GameSettings.ValidUrl(v) ? v.Trim() : "", Text(GameSettings.ValidUrl, static t => t.Trim(), null)));

    /// <summary>Every row, in the order they stand above: the order the screen shows them in under their
    /// headings and the store writes them in. Set after the rows.</summary>
    public static readonly ImmutableArray<SettingRow> All = Numbered(Made);

    /// <summary>The row stored under <paramref name="key"/>, if there is one.</summary>
    public static SettingRow? Find(string key)
    {
        foreach (var row in All)
            if (row.Key == key) return row;
        return null;
    }

    /// <summary>The next offered cap from <paramref name="cap"/> (one not offered steps to its neighbour in
    /// the list's order: caps rising, then none).</summary>
    public static int NextCap(int cap, int direction)
    {
        var caps = GameSettings.FrameRateCaps;
        var at = caps.IndexOf(cap);
        if (at < 0)
        {
            // Where it would stand among the offered caps (no cap counts as the highest).
            at = 0;
            while (at < caps.Length && caps[at] != 0 && caps[at] < cap) at++;
            return caps[Wrap(direction > 0 ? at : at - 1, caps.Length)];
        }
        return caps[Wrap(at + direction, caps.Length)];
    }

    internal static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static string ShowCap(int cap, Catalogue texts)
    {
        if (cap == 0) return texts[TextKey.SettingsNoCap];
        var i = GameSettings.FrameRateCaps.IndexOf(cap);
        return i >= 0 ? CapTexts[i] : cap.ToString(CultureInfo.InvariantCulture);
    }

    private static TRow Add<TRow>(TRow row) where TRow : SettingRow
    {
        Made.Add(row);
        return row;
    }

    private static ImmutableArray<SettingRow> Numbered(List<SettingRow> rows)
    {
        for (var i = 0; i < rows.Count; i++) rows[i].Index = i;
        return [.. rows];
    }

    // ---- the kinds of row, each with its way of being stored ----

    /// <summary>A volume, 0 to 1 (full by default), stored as a float.</summary>
    private static SettingRow<float> Volume(string key, TextKey label) =>
        Add<SettingRow<float>>(new(key, SettingLook.Slider, SettingGroup.Sound, label, GameSettings.DefaultVolume,
            static v => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : GameSettings.DefaultVolume,
            new SettingCodec<float>(static (p, k, v) => p.SetFloat(k, v), static (r, k, d) => r.Volume(k, d))));

    /// <summary>On or off, stored as the integer 1 or 0.</summary>
    private static SettingRow<bool> Switch(string key, SettingGroup group, TextKey label, bool fallback) =>
        Add<SettingRow<bool>>(new(key, SettingLook.Switch, group, label, fallback, static v => v,
            new SettingCodec<bool>(static (p, k, v) => p.SetInt(k, v ? 1 : 0), static (r, k, d) => r.Switch(k, d))));

    /// <summary>An integer, stored as one.</summary>
    private static SettingCodec<int> WholeNumber(Func<int, bool> valid) =>
        new(static (p, k, v) => p.SetInt(k, v), (r, k, d) => r.Int(k, d, valid));

    /// <summary>A text size, stored by its name in <paramref name="names"/> (in <see cref="State.TextSize"/> order).</summary>
    private static SettingCodec<TextSize> Named(ImmutableArray<string> names) =>
        new((p, k, v) => p.SetString(k, names[(int)v]), (r, k, d) => r.Text(k, d, names, (string t, out TextSize v) =>
        {
            var i = names.IndexOf(t);
            v = i < 0 ? d : (TextSize)i;
            return i >= 0;
        }));

    /// <summary>A text it takes when <paramref name="accepts"/> says so (as <paramref name="kept"/> makes it),
    /// stored as text; <paramref name="names"/>, when given, are the ones a damaged value's log line lists.</summary>
    private static SettingCodec<string> Text(Func<string, bool> accepts, Func<string, string> kept, IReadOnlyList<string>? names) =>
        new(static (p, k, v) => p.SetString(k, v), (r, k, d) => r.Text(k, d, names, (string t, out string v) =>
        {
            v = kept(t);
            return accepts(t);
        }));
}
