using Snowguard.Engine;
using Snowguard.Game.Content;

namespace Snowguard.Game.Scenes;

/// <summary>How a run of the game is put together (from the command line).</summary>
public sealed record GameSetupOptions
{
    /// <summary>Take the offline start-up path (local save) instead of the services path.</summary>
    public bool Offline { get; init; }

    /// <summary>Go straight to the game scene without the splash (tests, benchmarks).</summary>
    public bool SkipStartup { get; init; }

    public float SplashSeconds { get; init; } = 2f;

    public string? VideoUrl { get; init; }

    /// <summary>Build the purely decorative scenery (stars, falling snow, trees). Headless simulations
    /// leave it out: nothing in play depends on it.</summary>
    public bool Decor { get; init; } = true;
}

/// <summary>Registers every scene and resource of the game with a runtime.</summary>
public static class GameSetup
{
    public const string LogoScene = "LogoScene";
    public const string GameScene = "GameScene";
    public const string GameSceneWebGL = "GameSceneWebGL";

    /// <summary>Installs the game and returns the name of the first scene to load.</summary>
    public static string Install(Runtime runtime, GameSetupOptions options)
    {
        var c = GameContent.Shared;
        c.RegisterResources(runtime.Resources);
        var services = new GameSceneBuilder(c, offline: false, options.VideoUrl, options.Decor);
        var web = new GameSceneBuilder(c, offline: true, options.VideoUrl, options.Decor);
        runtime.Scenes.Register(GameScene, services.Build);
        runtime.Scenes.Register(GameSceneWebGL, web.Build);
        runtime.Scenes.Register(LogoScene, _ => StartupScenes.Logo(c, options.Offline, options.SplashSeconds));
        runtime.Scenes.Register(StartupScenes.SignInScene, _ => StartupScenes.SignIn(c));
        runtime.Scenes.Register(StartupScenes.LocalLoadScene, _ => StartupScenes.LocalLoad(c));
        if (!options.SkipStartup) return LogoScene;
        return options.Offline ? GameSceneWebGL : GameScene;
    }
}
