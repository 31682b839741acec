using System.Text;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.State;

/// <summary>A run of the phone start-up path on the scripted platform: a first scene holding
/// "PlayServices", and a "GameScene" with the leaderboard button. Records when "GameScene" loads and the
/// save string of the game state at that moment.</summary>
public sealed class CloudGameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public CloudGameHarness()
    {
        GameState.Reset();
        InitialSaveString = SaveInformation.GetSaveString();
        Runtime = new Runtime(new RuntimeOptions { Services = q => new ScriptedGameServices(q) });
        Services = (ScriptedGameServices)Runtime.Services;
        Ambient.Set(Runtime);
        Runtime.Scenes.Register("Boot", _ => [new GameObject("PlayServices").Also(o => o.AddComponent<GooglePlay>())]);
        Runtime.Scenes.Register("GameScene", _ => [new GameObject("LeaderboardButton").Also(o => o.AddComponent<OpenLeaderboard>())]);
        Runtime.Scenes.SceneLoaded += name =>
        {
            if (name != "GameScene") return;
            GameSceneLoads++;
            GameSceneFrame ??= Runtime.Time.FrameCount;
            StateAtGameScene ??= SaveInformation.GetSaveString();
        };
    }

    public Runtime Runtime { get; }
    public ScriptedGameServices Services { get; }
    public string InitialSaveString { get; }
    public int GameSceneLoads { get; private set; }
    public long? GameSceneFrame { get; private set; }
    public string? StateAtGameScene { get; private set; }
    public long Now => Runtime.Time.FrameCount;

    public GooglePlay PlayServices => Runtime.Find("PlayServices")!.GetComponent<GooglePlay>()!;
    public OpenLeaderboard LeaderboardButton => Runtime.Find("LeaderboardButton")!.GetComponent<OpenLeaderboard>()!;

    /// <summary>The commits that went to the main slot, as text.</summary>
    public IEnumerable<string> MainCommits => Services.Commits.Where(c => c.SlotName == SaveSlots.Main).Select(c => Ascii(c.Data));

    public static string Ascii(byte[] data) => Encoding.ASCII.GetString(data);

    public void StoreInSlot(string saveString) => Services.Slots[SaveSlots.Main] = Encoding.ASCII.GetBytes(saveString);

    /// <summary>The save string of a state with some progress in it.</summary>
    public static string Progress(int record, int presents)
    {
        Gameinformation.WaveRecord = record;
        Gameinformation.Presents = presents;
        Gameinformation.BlueHat = 1;
        Gameinformation.BlueTorso = 1;
        Gameinformation.BlueLegs = 1;
        Gameinformation.BlueSet = true;
        Gameinformation.YellowLegs = 1;
        var text = SaveInformation.GetSaveString();
        GameState.Reset();
        return text;
    }

    public void Start() => Runtime.Scenes.LoadNow("Boot");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Starts and runs until "GameScene" is up; fails if it never comes.</summary>
    public void StartAndReachGameScene(int maxFrames = 600)
    {
        Start();
        StepUntilGameScene(maxFrames);
    }

    public void StepUntilGameScene(int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && GameSceneFrame is null; i++) Step();
        Assert.True(GameSceneFrame is not null, "GameScene never loaded");
    }

    /// <summary>The countdown armed in frame <paramref name="armedFrame"/> opened "GameScene" about a second later.</summary>
    public void AssertGameSceneAboutOneSecondAfter(long armedFrame)
    {
        Assert.NotNull(GameSceneFrame);
        Assert.InRange(GameSceneFrame.Value - armedFrame, 59, 62);
    }

    public bool Logged(string text) => Runtime.Log.Contains(text);

    public int LogCount(string text) => Runtime.Log.Lines.Count(l => l.Text == text);

    public void Dispose()
    {
        Ambient.Set(null);
        GameState.Reset();
    }
}

internal static class GameObjectBuilding
{
    public static GameObject Also(this GameObject o, Action<GameObject> build)
    {
        build(o);
        return o;
    }
}
