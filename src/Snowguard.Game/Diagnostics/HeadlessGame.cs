using Snowguard.Engine;
using Snowguard.Game.Menu;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;

namespace Snowguard.Game.Diagnostics;

/// <summary>The whole game in one runtime with no window, for measurements and long runs: a seeded random
/// source, an in-memory store, the offline platform and a fresh game state. Disposing it clears the ambient
/// handle and the game state again, so runs in one process never see each other.</summary>
public sealed class HeadlessGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessGame(bool decor, int seed = 7, int width = 1280, int height = 720)
    {
        ResetGameState();
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Random = new SeededRandom(seed),
            Preferences = new MemoryPreferences(),
        });
        Ambient.Set(Runtime);
        var first = GameSetup.Install(Runtime, new GameSetupOptions { SkipStartup = true, Decor = decor });
        Runtime.Scenes.LoadNow(first);
    }

    public Runtime Runtime { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    public GameObject Find(string name) =>
        Runtime.Find(name) ?? throw new InvalidOperationException($"the game scene has no active object named '{name}'");

    public void Dispose()
    {
        if (Ambient.Current == Runtime) Ambient.Set(null);
        ResetGameState();
    }

    private static void ResetGameState()
    {
        Gameinformation.ResetForTests();
        SaveInformation.isSaving = false;
        AdManager.Instance = null;
    }
}
