/*
 * Checks how GameSettings is saved, loaded, corrected and watched for changes. The storage tests
 * write settings into an IPreferences store, read them back with GameSettings.Load and compare the
 * two objects through Values, which flattens one into an array. The shared log is the second
 * witness: a good load must leave it empty, a damaged value must add a single warning. The
 * remaining tests work on the object alone, covering its setters, its Changed event and the
 * instance that belongs to a Runtime.
 */
using Snowguard.Engine;
using Snowguard.Game.State;
using Snowguard.Platform;

namespace Snowguard.Tests.Game.State;

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own temporary directory
/// and an empty log, and Dispose removes the directory again.
/// </summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("snowguard-settings-").FullName;
    private readonly GameLog log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// For "file" each call opens a new FilePreferences on the same path, so a second call sees
    /// only what reached the disk. For the other kind the caller's own MemoryPreferences comes
    /// back, as its contents live nowhere else.
    /// </summary>
    private IPreferences Store(string kind, MemoryPreferences memory) =>
        kind == "file" ? new FilePreferences(Path.Combine(dir, "preferences.txt"), log) : memory;

    /// <summary>
    /// Every value here differs from its default, for example a cap of 144 against 60, so a setting
    /// that is not saved or not loaded shows up as a mismatch. Keep that true when adding a
    /// setting.
    /// </summary>
    private static GameSettings Changed() => new()
    {
        MasterVolume = 0.25f,
        MusicVolume = 0f,
        EffectsVolume = 0.6f,
        Fullscreen = true,
        Vsync = false,
        SmoothEdges = true,
        FrameRateCap = 144,
        TextSize = TextSize.Largest,
        Language = "de",
        PresentSymbols = false,
        ReducedMotion = true,
        ServicesUrl = "https://snow.example:8443/",
    };

    /// <summary>
    /// The order must match Keys, because the damaged-value test finds a key's position there and
    /// uses it as an index into this array.
    /// </summary>
    private static object[] Values(GameSettings s) =>
    [
        s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Fullscreen, s.Vsync, s.SmoothEdges, s.FrameRateCap,
        s.TextSize, s.Language, s.PresentSymbols, s.ReducedMotion, s.ServicesUrl,
    ];

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void Every_setting_survives_a_restart(string kind)
    {
        var memory = new MemoryPreferences();
        var first = Store(kind, memory);
        Changed().Save(first);
        first.Save();

        var loaded = GameSettings.Load(Store(kind, memory), log);
        Assert.Equal(Values(Changed()), Values(loaded));
        // Valid values must load silently, so a warning here would mean that Save writes something
        // Load rejects.
        Assert.Empty(log.Lines);

        // Saved again unchanged, then back to the defaults: the store follows both.
        var again = Store(kind, memory);
        loaded.Save(again);
        // The store still holds the changed values at this point. If Save merely skipped settings
        // that are at their default, the old values would come back on the next load.
        loaded.ResetToDefaults();
        loaded.Save(again);
        // Save was not called on the store itself in this round, yet a newly opened store must
        // read back the defaults.
        Assert.Equal(Values(new GameSettings()), Values(GameSettings.Load(Store(kind, memory), log)));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Nothing_stored_reads_as_the_defaults_without_a_word()
    {
        var s = GameSettings.Load(new MemoryPreferences(), log);
        // The defaults are spelt out here, while other tests compare with a new GameSettings, so a
        // default changed by accident is caught at this line.
        Assert.Equal([1f, 1f, 1f, false, true, false, 60, TextSize.Normal, "en", true, false, ""], Values(s));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Pairs a key with an action that overwrites its stored value. The cases cover numbers out of
    /// range, non-finite floats, unknown names and values of the wrong stored type. The type counts
    /// even where the content could be converted: the string "0.5" is no volume and the integer 1
    /// is no text size. Names are matched by case, so "Large" is refused.
    /// </summary>
    public static TheoryData<string, Action<IPreferences>> DamagedValues => new()
    {
        { "settings.masterVolume", p => p.SetFloat("settings.masterVolume", 1.5f) },
        { "settings.masterVolume", p => p.SetFloat("settings.masterVolume", -0.01f) },
        { "settings.musicVolume", p => p.SetFloat("settings.musicVolume", float.NaN) },
        { "settings.musicVolume", p => p.SetFloat("settings.musicVolume", float.PositiveInfinity) },
        { "settings.effectsVolume", p => p.SetString("settings.effectsVolume", "0.5") },
        { "settings.effectsVolume", p => p.SetInt("settings.effectsVolume", 0) },
        { "settings.fullscreen", p => p.SetInt("settings.fullscreen", 2) },
        { "settings.vsync", p => p.SetString("settings.vsync", "off") },
        { "settings.vsync", p => p.SetInt("settings.vsync", -1) },
        { "settings.smoothEdges", p => p.SetFloat("settings.smoothEdges", 1f) },
        { "settings.frameRateCap", p => p.SetInt("settings.frameRateCap", 5) },
        { "settings.frameRateCap", p => p.SetInt("settings.frameRateCap", 100_000) },
        { "settings.frameRateCap", p => p.SetInt("settings.frameRateCap", -60) },
        { "settings.frameRateCap", p => p.SetString("settings.frameRateCap", "60") },
        { "settings.textSize", p => p.SetString("settings.textSize", "huge") },
        { "settings.textSize", p => p.SetString("settings.textSize", "Large") },
        { "settings.textSize", p => p.SetInt("settings.textSize", 1) },
        { "settings.language", p => p.SetString("settings.language", "fr") },
        { "settings.language", p => p.SetString("settings.language", "") },
        { "settings.language", p => p.SetInt("settings.language", 0) },
        { "settings.presentSymbols", p => p.SetInt("settings.presentSymbols", 7) },
        { "settings.reducedMotion", p => p.SetString("settings.reducedMotion", "") },
        { "settings.servicesUrl", p => p.SetString("settings.servicesUrl", "ftp://snow.example/") },
        { "settings.servicesUrl", p => p.SetString("settings.servicesUrl", "not an address") },
        { "settings.servicesUrl", p => p.SetInt("settings.servicesUrl", 80) },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_value_takes_its_default_with_one_line_and_leaves_the_others_alone(string key, Action<IPreferences> damage)
    {
        var prefs = new MemoryPreferences();
        var saved = Changed();
        saved.Save(prefs);
        // The damage comes after a full save, so the other eleven keys hold valid values that are
        // not defaults, and losing any of them would be noticed.
        damage(prefs);

        var loaded = GameSettings.Load(prefs, log);

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(key, line.Text);
        var expected = Values(saved);
        var defaults = Values(new GameSettings());
        // Only the damaged position is expected to fall back. For "settings.vsync" the index is 4,
        // so expected[4] turns from the saved false into the default true.
        var index = Array.IndexOf(Keys, key);
        expected[index] = defaults[index];
        Assert.Equal(expected, Values(loaded));
    }

    private static readonly string[] Keys =
    [
        "settings.masterVolume", "settings.musicVolume", "settings.effectsVolume", "settings.fullscreen", "settings.vsync",
        "settings.smoothEdges", "settings.frameRateCap", "settings.textSize", "settings.language", "settings.presentSymbols",
        "settings.reducedMotion", "settings.servicesUrl",
    ];

    /// <summary>
    /// Zero is accepted although 5 and -60 are refused as damaged, so it is a legal value apart
    /// from the ordinary range. 75 shows that a cap is checked against limits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(75)]
    [InlineData(360)]
    public void Any_cap_in_range_is_kept_even_one_not_offered(int cap)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("settings.frameRateCap", cap);
        Assert.Equal(cap, GameSettings.Load(prefs, log).FrameRateCap);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Values_out_of_range_set_in_play_are_brought_into_range()
    {
        // The setters correct a value instead of throwing: 3 becomes 1, -1 becomes 0, NaN becomes
        // 1, a cap of 10 becomes 0 and the language "fr" becomes "en".
        var s = new GameSettings { MasterVolume = 3f, MusicVolume = -1f, EffectsVolume = float.NaN, FrameRateCap = 10, Language = "fr" };
        // The cast yields a number with no named TextSize, which C# allows, so the setter has to
        // check for it and fall back to Normal.
        s.TextSize = (TextSize)9;
        s.ServicesUrl = "file:///etc/passwd";
        Assert.Equal([1f, 0f, 1f, 0, TextSize.Normal, "en", ""], new object[] { s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.FrameRateCap, s.TextSize, s.Language, s.ServicesUrl });
    }

    [Fact]
    public void A_change_is_told_once_with_its_key_and_reset_tells_only_what_moved()
    {
        var s = new GameSettings();
        var heard = new List<string>();
        s.Changed += heard.Add;

        s.MusicVolume = 0.5f;
        s.MusicVolume = 0.5f;
        // Vsync is already true by default, so this assignment changes nothing and must stay
        // silent, like the repeated volume above it.
        s.Vsync = true;
        s.ReducedMotion = true;
        Assert.Equal(["settings.musicVolume", "settings.reducedMotion"], heard);

        heard.Clear();
        s.ResetToDefaults();
        Assert.Equal(["settings.musicVolume", "settings.reducedMotion"], heard);
        Assert.Equal(Values(new GameSettings()), Values(s));
        heard.Clear();
        // Everything is at its default by now, so a second reset has nothing to announce.
        s.ResetToDefaults();
        Assert.Empty(heard);
    }

    [Fact]
    public void Each_runtime_has_its_own_settings_and_defaults_until_given_some()
    {
        var a = new Runtime();
        var b = new Runtime();
        Assert.Same(GameSettings.Of(a), GameSettings.Of(a));
        Assert.Equal(Values(new GameSettings()), Values(GameSettings.Of(a)));

        var given = Changed();
        // Attach comes before the first Of for this runtime, and Of then returns the attached
        // object itself, not a copy.
        GameSettings.Attach(b, given);
        Assert.Same(given, GameSettings.Of(b));
        Assert.NotSame(GameSettings.Of(a), GameSettings.Of(b));
        // The settings given to b have a master volume of 0.25, so reading 1 here shows that
        // nothing leaked into a.
        Assert.Equal(1f, GameSettings.Of(a).MasterVolume);
    }
}
