using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>When a language chosen in the settings takes over. A level, and its recording, is in one language
/// from start to end, so during a level (or while its letter is open) the choice waits for the level to end
/// and the settings say so; in the menu it applies as the settings close: the game scene is built again in the
/// new language, so the menu, its panels, the HUD, the pause screen and the leave question all speak it.</summary>
public static class LanguageSwitch
{
    /// <summary>Follows the settings' language (from the next scene on, or at once through <see cref="ApplyIfIdle"/>).</summary>
    public static void Follow(Runtime runtime, GameSettings settings) =>
        settings.Changed += key =>
        {
            if (key == SettingKeys.Language && Catalogues.Find(settings.Language) is { } chosen) GameTexts.Of(runtime).Choose(chosen);
        };

    /// <summary>A language has been chosen that the scene on screen does not speak yet.</summary>
    public static bool Waits(Runtime runtime)
    {
        var texts = GameTexts.Of(runtime);
        return !ReferenceEquals(texts.Upcoming, texts.Current);
    }

    /// <summary>The game scene shows its menu with no level under way or ended: building it again loses nothing.</summary>
    public static bool Idle(Runtime runtime) =>
        runtime.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>() is { startSpawning: false, dead: false, finished: false, IsDestroyed: false }
        && runtime.Find(ObjectNames.LeaveQuestion) is not { ActiveSelf: true }
        && runtime.Find(ObjectNames.Letter) is not { ActiveSelf: true };

    /// <summary>The language waits only for a level: true while one is chosen that cannot be taken up yet.</summary>
    public static bool WaitsForLevel(Runtime runtime) => Waits(runtime) && !Idle(runtime);

    /// <summary>Called as the settings close: in the menu, builds the game scene again in the chosen language.</summary>
    public static bool ApplyIfIdle(Runtime runtime)
    {
        if (!Waits(runtime) || !Idle(runtime)) return false;
        runtime.Scenes.LoadScene(runtime.Scenes.ActiveSceneName);
        return true;
    }

    /// <summary>The language of the host's own screens: the settings show the chosen one at once; the pause
    /// screen speaks what the game on screen speaks.</summary>
    public static Catalogue HostTexts(Runtime runtime, bool settingsOpen)
    {
        var texts = GameTexts.Of(runtime);
        return settingsOpen ? texts.Upcoming : texts.Current;
    }
}
