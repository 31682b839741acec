using Snowguard.Engine;
using Snowguard.Game.State;
using Snowguard.Platform;

namespace Snowguard.Tests.Game.State;

/// <summary>The settings as players' preference files hold them: a file as earlier versions wrote it reads
/// into the same values, and those values are written back the same, byte for byte.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    // Written by the game before its settings became a table of rows (every setting away from its default).
    private const string Earlier = """
        snowguard-preferences 1
        f "settings.effectsVolume" 0.6
        i "settings.frameRateCap" 144
        i "settings.fullscreen" 1
        s "settings.language" "de"
        f "settings.masterVolume" 0.25
        f "settings.musicVolume" 0
        i "settings.presentSymbols" 0
        i "settings.reducedMotion" 1
        s "settings.servicesUrl" "https://snow.example:8443/"
        i "settings.smoothEdges" 1
        s "settings.textSize" "largest"
        i "settings.vsync" 0
        end 12

        """;

    private readonly string dir = Directory.CreateTempSubdirectory("snowguard-stored-settings-").FullName;
    private readonly GameLog log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void An_earlier_file_reads_the_same_and_the_same_values_write_the_same_lines()
    {
        var earlier = Path.Combine(dir, "earlier.txt");
        File.WriteAllText(earlier, Earlier.ReplaceLineEndings("\n"));
        var loaded = GameSettings.Load(new FilePreferences(earlier, log), log);
        Assert.Empty(log.Lines);
        var expected = new Dictionary<string, object>
        {
            ["settings.masterVolume"] = 0.25f,
            ["settings.musicVolume"] = 0f,
            ["settings.effectsVolume"] = 0.6f,
            ["settings.fullscreen"] = true,
            ["settings.vsync"] = false,
            ["settings.smoothEdges"] = true,
            ["settings.frameRateCap"] = 144,
            ["settings.textSize"] = TextSize.Largest,
            ["settings.language"] = "de",
            ["settings.presentSymbols"] = false,
            ["settings.reducedMotion"] = true,
            ["settings.servicesUrl"] = "https://snow.example:8443/",
        };
        foreach (var (key, value) in expected) Assert.Equal(value, SettingRows.Find(key)!.Value(loaded));

        // Written afresh, each of those values is the very line it was read from (settings added since add lines of their own).
        var fresh = Path.Combine(dir, "fresh.txt");
        var prefs = new FilePreferences(fresh, log);
        loaded.Save(prefs);
        prefs.Save();
        var written = File.ReadAllLines(fresh);
        foreach (var line in File.ReadAllLines(earlier).Where(l => l.Contains("\"settings.", StringComparison.Ordinal)))
            Assert.Contains(line, written);
        Assert.Equal("snowguard-preferences 1", written[0]);
    }

    [Fact]
    public void Every_row_has_a_key_of_its_own_and_a_shown_row_has_a_label()
    {
        Assert.Equal(SettingRows.All.Length, SettingRows.All.Select(r => r.Key).Distinct().Count());
        Assert.All(SettingRows.All, r => Assert.StartsWith("settings.", r.Key));
        Assert.All(SettingRows.All.Where(r => r.Look != SettingLook.Hidden), r => Assert.NotNull(r.Label));
        Assert.Equal(Enumerable.Range(0, SettingRows.All.Length), SettingRows.All.Select(r => r.Index));
    }
}
