using System.Collections.Immutable;
using Snowguard.Game.Texts;

namespace Snowguard.Host.Screens;

/// <summary>Which texts of the catalogue the settings screen and the pause menu show.</summary>
public static class SettingsTexts
{
    /// <summary>The label of each settings control, in <see cref="SettingsControl"/> order.</summary>
    public static readonly ImmutableArray<TextKey> Labels =
    [
        TextKey.SettingsMasterVolume, TextKey.SettingsMusicVolume, TextKey.SettingsEffectsVolume, TextKey.SettingsFullscreen,
        TextKey.SettingsVsync, TextKey.SettingsSmoothEdges, TextKey.SettingsFrameRateCap, TextKey.SettingsTextSize, TextKey.SettingsLanguage,
        TextKey.SettingsPresentSymbols, TextKey.SettingsReducedMotion, TextKey.SettingsAccount, TextKey.SettingsReset, TextKey.SettingsDone,
    ];

    /// <summary>The headings over the settings' groups, left column first.</summary>
    public static readonly ImmutableArray<TextKey> Headings = [TextKey.SettingsSound, TextKey.SettingsScreen, TextKey.SettingsText, TextKey.SettingsPlay];

    /// <summary>The text sizes, in <see cref="Snowguard.Game.State.TextSize"/> order.</summary>
    public static readonly ImmutableArray<TextKey> TextSizes = [TextKey.SettingsTextNormal, TextKey.SettingsTextLarge, TextKey.SettingsTextLargest];

    /// <summary>The pause menu's buttons, in <see cref="PauseChoice"/> order.</summary>
    public static readonly ImmutableArray<TextKey> PauseChoices = [TextKey.PauseResume, TextKey.SettingsTitle, TextKey.PauseMainMenu, TextKey.PauseQuit];
}
