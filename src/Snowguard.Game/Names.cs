using System.Collections.Immutable;
using Snowguard.Game.Battle;

namespace Snowguard.Game;

// Every name the game's parts find each other by lives here: scenes, objects, tags, stored keys and slots,
// animation parameters and events, resources, and the texts passed between behaviours. The stored ones
// (preference keys, slot names) are read back from earlier runs and must never change.

/// <summary>The scenes, loaded by name.</summary>
public static class SceneNames
{
    /// <summary>The splash; the music is held silent while it is the active scene.</summary>
    public const string LogoScene = "LogoScene";

    /// <summary>The game scene of the services build, loaded at the end of its start-up and by every restart.</summary>
    public const string GameScene = "GameScene";

    /// <summary>The game scene of the offline build.</summary>
    public const string GameSceneWebGL = "GameSceneWebGL";

    /// <summary>The services build's start-up: holds <see cref="ObjectNames.PlayServices"/>.</summary>
    public const string SignInScene = "SignInScene";

    /// <summary>The offline build's start-up: holds <see cref="ObjectNames.LoadPlayerPrefs"/>.</summary>
    public const string LocalLoadScene = "LocalLoadScene";
}

/// <summary>The scene objects that are looked up by name; each is the only object of its name in its scene.</summary>
public static class ObjectNames
{
    public const string SpawnSystem = "SpawnSystem";
    public const string Presents = "Presents";
    public const string Enemies = "Enemies";
    public const string AdManager = "AdManager";
    public const string TargetPositionRight = "TargetPositionRight";
    public const string TargetPositionLeft = "TargetPositionLeft";
    public const string ReturnRight = "ReturnRight";
    public const string ReturnLeft = "ReturnLeft";
    public const string Santa = "Santa";
    public const string Rudolph = "Rudolph";
    public const string MenuPresent = "MenuPresent";
    public const string FreePresentOffer = "FreePresentOffer";
    public const string CollectionPanel = "CollectionPanel";
    public const string Letter = "Letter";

    /// <summary>The menu's canvas; it carries the battle's HUD and the question whether to leave a level.</summary>
    public const string MenuCanvas = "MenuCanvas";

    /// <summary>The menu's mode buttons.</summary>
    public const string NormalButton = "Normal";
    public const string EndlessButton = "Endless";
    public const string DailyButton = "DailyRun";
    public const string DailyRunCanvas = "DailyRunCanvas";
    public const string MenuPanel = "MenuPanel";

    /// <summary>The menu's endless record and its hint how to throw, which the menu's layout moves on wide windows.</summary>
    public const string MenuRecord = "Record";
    public const string MenuHint = "Hint";

    /// <summary>The line under the menu's present ("Hit me!"). It shares its name with <see cref="MenuHint"/>; the
    /// lookups stay apart (each is searched under its own parent), but the replays' state hash takes in every
    /// object's name, so renaming either changes the checkpoints of every recorded replay: do it only together
    /// with a new <see cref="Replays.ReplayFormat.Version"/>.</summary>
    public const string HitMeLabel = "Hint";

    /// <summary>The menu's gear, which opens the settings.</summary>
    public const string SettingsButton = "SettingsButton";

    /// <summary>The corner button that leaves a running level for the menu, and the question it asks first.</summary>
    public const string BackToMenu = "BackToMenu";
    public const string LeaveQuestion = "LeaveQuestion";
    public const string LeaveLevel = "LeaveLevel";
    public const string KeepPlaying = "KeepPlaying";

    /// <summary>The continuation offer's two answers.</summary>
    public const string Accept = "Accept";
    public const string Decline = "Decline";

    /// <summary>The note that the run keeps its progress on this computer (the server could not be used).</summary>
    public const string ServicesNote = "ServicesNote";

    /// <summary>The services build's start-up object; it lives on in the game scene.</summary>
    public const string PlayServices = "PlayServices";

    /// <summary>The offline build's start-up object; the local load finds its countdown by this name.</summary>
    public const string LoadPlayerPrefs = "LoadPlayerPrefs";

    /// <summary>What the game finds by name while it runs, so a game scene must hold exactly one of each.</summary>
    public static readonly ImmutableArray<string> RequiredInGameScene =
        [Presents, SpawnSystem, Enemies, AdManager, TargetPositionRight, TargetPositionLeft, ReturnRight, ReturnLeft];
}

/// <summary>Collider tags, by which contacts are told apart.</summary>
public static class Tags
{
    public const string Troll = "Troll";
    public const string TrollHitArea = "TrollHitArea";
    public const string Snowhill = "Snowhill";
    public const string OpenPresent = "OpenPresent";
    public const string Reward = "Reward";
}

/// <summary>Keys of the preferences store. Stored: never change them.</summary>
public static class PrefKeys
{
    /// <summary>The save string ("empty" means none).</summary>
    public const string SaveString = "santaarxeio";

    /// <summary>An unreadable save string kept aside (further ones under ".2", ".3", ...).</summary>
    public const string UnparsedSaveString = SaveString + ".unparsed";

    /// <summary>1 once the reindeer is unlocked.</summary>
    public const string Rudolph = "Rudolph";

    /// <summary>The nine achievement flags, as a boolean array.</summary>
    public const string AchievementsUnlocked = "AchievementsUnlocked";
}

/// <summary>Cloud saved-game slots. Stored: never change them.</summary>
public static class SaveSlots
{
    /// <summary>The save string, as ASCII.</summary>
    public const string Main = "VRKSaveFile2";

    /// <summary>An unreadable save string found in <see cref="Main"/>, kept aside.</summary>
    public const string Unparsed = Main + "-unparsed";
}

/// <summary>Triggers and booleans of the animation controllers.</summary>
public static class AnimatorParameters
{
    /// <summary>Trigger: the thrower throws.</summary>
    public const string Throw = "throw";

    /// <summary>Boolean: a troll of kind 2 wears its other look.</summary>
    public const string Change = "change";

    /// <summary>Boolean: a troll carries a present.</summary>
    public const string Carry = "carry";

    /// <summary>Triggers: a collection panel slides in or out.</summary>
    public const string Open = "open";
    public const string Close = "close";
}

/// <summary>The operations that animation events call, by the names of the methods themselves.</summary>
public static class AnimationEvents
{
    /// <summary>The throw's sound, just before the release.</summary>
    public const string ThrowSound = nameof(SantaController.ThrowSound);

    /// <summary>The throw's release frame launches the snowball.</summary>
    public const string ThrowBall = nameof(SantaController.ThrowBall);

    /// <summary>The reindeer's idle loop asks for a freeze.</summary>
    public const string FreezeEnemies = nameof(Battle.Rudolph.FreezeEnemies);
}

/// <summary>Resources loaded by path.</summary>
public static class ResourcePaths
{
    public const string SkinFolder = "Skins/";

    /// <summary>The costumes' animation controllers, by skin number (0 the default red costume): one per present
    /// colour, named in its row.</summary>
    public static readonly ImmutableArray<string> Skins = [.. Content.PresentColours.All.Select(c => SkinFolder + c.Skin)];
}

/// <summary>The two kinds of reward the reward object grants.</summary>
public static class RewardKinds
{
    /// <summary>A lost level goes on with two extra presents and fresh life.</summary>
    public const string Revive = "revive";

    /// <summary>Two presents for the stock.</summary>
    public const string Present = "present";
}

/// <summary>The modes a level is played in, as the mode buttons pass them to the spawner.</summary>
public static class GameModes
{
    public const string Normal = "normal";
    public const string Endless = "endless";
}

/// <summary>The player's settings (<see cref="State.GameSettings"/>) in the preferences store: the host's
/// own keys, apart from the game's stored keys and from its music and effects switches. Stored: never
/// change them.</summary>
public static class SettingKeys
{
    /// <summary>Floats, 0 to 1.</summary>
    public const string MasterVolume = "settings.masterVolume";
    public const string MusicVolume = "settings.musicVolume";
    public const string EffectsVolume = "settings.effectsVolume";

    /// <summary>Integers, 1 on and 0 off.</summary>
    public const string Fullscreen = "settings.fullscreen";
    public const string Vsync = "settings.vsync";
    public const string SmoothEdges = "settings.smoothEdges";
    public const string PresentSymbols = "settings.presentSymbols";
    public const string ReducedMotion = "settings.reducedMotion";

    /// <summary>Integer: frames a second at most, 0 for none.</summary>
    public const string FrameRateCap = "settings.frameRateCap";

    /// <summary>Text: "normal", "large" or "largest".</summary>
    public const string TextSize = "settings.textSize";

    /// <summary>Text: "en" or "de".</summary>
    public const string Language = "settings.language";

    /// <summary>Text: the Snowguard server's address, empty for the local services.</summary>
    public const string ServicesUrl = "settings.servicesUrl";
}
