using System.Collections.Immutable;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Host.Screens;

/// <summary>Which texts of the catalogue the settings screen and the pause menu show.</summary>
public static class SettingsTexts
{
    /// <summary>The headings over the settings' groups, in <see cref="SettingGroup"/> order.</summary>
    public static readonly ImmutableArray<TextKey> Headings = [TextKey.SettingsSound, TextKey.SettingsScreen, TextKey.SettingsText, TextKey.SettingsPlay];

    /// <summary>The pause menu's buttons, in <see cref="PauseChoice"/> order.</summary>
    public static readonly ImmutableArray<TextKey> PauseChoices = [TextKey.PauseResume, TextKey.SettingsTitle, TextKey.PauseMainMenu, TextKey.PauseQuit];
}
