using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game.Menu;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;

namespace Snowguard.Game.Diagnostics;

/// <summary>What a <see cref="HeadlessGame"/> is made of. Left out, the random source is seeded with 7, the
/// store is in memory and the platform is the offline one; the start-up scenes are skipped.</summary>
public sealed record HeadlessGameOptions
{
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IRandomSource? Random { get; init; }
    public IPreferences? Preferences { get; init; }
    public Func<IMainThreadQueue, IGameServices>? Services { get; init; }
    public GameSetupOptions Setup { get; init; } = new() { SkipStartup = true };

    /// <summary>Whether the first scene loads at once; otherwise the caller loads <see cref="HeadlessGame.FirstScene"/>.</summary>
    public bool LoadFirstScene { get; init; } = true;
}

/// <summary>The whole game in one runtime with no window, stepped at a fixed frame time: for measurements,
/// long runs and the tests. Disposing it clears the ambient handle and the game state again, so runs in one
/// process never see each other.</summary>
public sealed class HeadlessGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessGame(bool decor, int seed = 7, int width = 1280, int height = 720)
        : this(new HeadlessGameOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Random = new SeededRandom(seed),
            Setup = new GameSetupOptions { SkipStartup = true, Decor = decor },
        })
    {
    }

    public HeadlessGame(HeadlessGameOptions options)
    {
        GameState.Reset();
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Random = options.Random ?? new SeededRandom(7),
            Preferences = options.Preferences ?? new MemoryPreferences(),
            Services = options.Services,
        });
        Host = new HeadlessHost(Runtime, FrameTime);
        Ambient.Set(Runtime);
        FirstScene = GameSetup.Install(Runtime, options.Setup);
        if (options.LoadFirstScene) Runtime.Scenes.LoadNow(FirstScene);
    }

    public Runtime Runtime { get; }

    /// <summary>Steps the game; its frame time starts at <see cref="FrameTime"/>.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The scene the game starts in (the game scene when the start-up is skipped).</summary>
    public string FirstScene { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public GameObject Find(string name) =>
        Runtime.Find(name) ?? throw new InvalidOperationException($"the game scene has no active object named '{name}'");

    public void Dispose()
    {
        if (Ambient.Current == Runtime) Ambient.Set(null);
        GameState.Reset();
    }

}
