using Snowguard.Engine;
using Snowguard.Game.Content;
using Snowguard.Game.Texts;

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

    /// <summary>The language the texts are in ("en", "de"); null keeps the runtime's (English unless the
    /// host chose another).</summary>
    public string? Language { get; init; }
}

/// <summary>Registers every scene and resource of the game with a runtime.</summary>
public static class GameSetup
{
    /// <summary>Starts painting the splash's own pictures on another core (<see cref="Content.Art.SplashArt"/>):
    /// all a window needs for its first frame. The rest comes with <see cref="Prewarm"/>, best started once that
    /// frame is shown, so the two do not compete.</summary>
    public static Task PrewarmSplash() => Task.Run(() => Content.Art.SplashArt.Shared);

    /// <summary>Starts making the pictures and sounds on other cores, so a window host can open its
    /// window meanwhile; the first scene waits for them only if they are not done by then.</summary>
    /// <param name="handoff">Given each atlas page as soon as it is packed, on the painting's core (see
    /// <see cref="Content.Art.Packing.ArtBaker.Bake"/>): where a window uploads it.</param>
    public static Task Prewarm(Content.Art.Packing.PageHandoff? handoff = null)
    {
        var art = Task.Run(() => Content.Art.GameArt.MakeShared(handoff));
        var sound = Task.Run(() => Content.Audio.GameSounds.Shared);
        return Task.WhenAll(art, sound).ContinueWith(_ => GameContent.Shared, TaskScheduler.Default);
    }

    /// <summary>Installs the game and returns the name of the first scene to load. Nothing is made here:
    /// each scene takes the shared content when it is first built.</summary>
    public static string Install(Runtime runtime, GameSetupOptions options)
    {
        if (Catalogues.Find(options.Language) is { } texts) GameTexts.Of(runtime).Current = texts;
        GameContent Content()
        {
            var c = GameContent.Shared;
            if (runtime.Resources.Load<AnimatorController>(ResourcePaths.Skins[0]) is null) c.RegisterResources(runtime.Resources);
            return c;
        }
        runtime.Scenes.Register(SceneNames.GameScene, rt => new GameSceneBuilder(Content(), offline: false, options.VideoUrl, options.Decor).Build(rt));
        runtime.Scenes.Register(SceneNames.GameSceneWebGL, rt => new GameSceneBuilder(Content(), offline: true, options.VideoUrl, options.Decor).Build(rt));
        runtime.Scenes.Register(SceneNames.LogoScene, rt => StartupScenes.Logo(Snowguard.Game.Content.Art.SplashArt.Shared, () => Content().Music, rt.Texts(), options.Offline, options.SplashSeconds));
        runtime.Scenes.Register(SceneNames.SignInScene, rt => StartupScenes.SignIn(Content(), rt.Texts()));
        runtime.Scenes.Register(SceneNames.LocalLoadScene, rt => StartupScenes.LocalLoad(Content(), rt.Texts()));
        if (!options.SkipStartup) return SceneNames.LogoScene;
        return options.Offline ? SceneNames.GameSceneWebGL : SceneNames.GameScene;
    }
}
