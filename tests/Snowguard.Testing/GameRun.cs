using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Menu;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;

namespace Snowguard.Testing;

/// <summary>One headless run of the whole game for the tests: a <see cref="HeadlessGame"/> with a fixed
/// 1280 x 720 screen (unless asked otherwise), a scripted random source over a seeded one, an in-memory store
/// and the scripted game-services platform, plus ways to find its parts and press like a player. The game
/// state starts fresh and is put back when the run is disposed.</summary>
public sealed class GameRun : IDisposable
{
    public const float Frame = HeadlessGame.FrameTime;

    private static readonly Lazy<BattleTemplates> SharedTemplates = new(() => new BattleTemplates(GameContent.Shared));

    private readonly HeadlessGame game;

    public GameRun(bool offline = false, bool skipStartup = true, int width = 1280, int height = 720, int seed = 7,
        MemoryPreferences? prefs = null, float splashSeconds = 2f, string? videoUrl = null, string? language = null)
    {
        Random = new ScriptedRandom(new SeededRandom(seed));
        Prefs = prefs ?? new MemoryPreferences();
        game = new HeadlessGame(new HeadlessGameOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Random = Random,
            Preferences = Prefs,
            Services = q => new ScriptedGameServices(q),
            Setup = new GameSetupOptions { Offline = offline, SkipStartup = skipStartup, SplashSeconds = splashSeconds, VideoUrl = videoUrl, Language = language },
            LoadFirstScene = false,
        });
        Services = (ScriptedGameServices)Runtime.Services;
        GameSceneName = offline ? SceneNames.GameSceneWebGL : SceneNames.GameScene;
    }

    public Runtime Runtime => game.Runtime;
    public ScriptedRandom Random { get; }
    public MemoryPreferences Prefs { get; }
    public ScriptedGameServices Services { get; }
    public string FirstScene => game.FirstScene;
    public string GameSceneName { get; }
    public float FrameTime
    {
        get => game.Host.FrameTime;
        set => game.Host.FrameTime = value;
    }

    public static BattleTemplates Templates => SharedTemplates.Value;
    public static GameContent Content => GameContent.Shared;

    /// <summary>Loads the first scene (the game scene when the start-up is skipped) and returns this run.</summary>
    public GameRun Start()
    {
        Runtime.Scenes.LoadNow(FirstScene);
        return this;
    }

    /// <summary>Loads the game scene again at once, as a restart would at the end of a frame.</summary>
    public void Reload() => Runtime.Scenes.LoadNow(GameSceneName);

    public string ActiveScene => Runtime.Scenes.ActiveSceneName;

    // ---- time ----

    public void Step(int frames = 1) => game.Host.Step(frames);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds) => game.Host.StepSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds and returns the number of frames stepped;
    /// fails the test when it does not hold within <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) Step();
        }
        throw new GameRunException($"{what ?? "condition"} did not hold within {maxFrames} frames");
    }

    // ---- objects ----

    /// <summary>Every text the game shows on screen and in the world, in each of the showcase's moments
    /// (and the plain menu) after a second and a half, each in a fresh run in <paramref name="language"/>.</summary>
    public static HashSet<string> TextsOfEveryMoment(string? language = null)
    {
        var texts = new HashSet<string>();
        foreach (var moment in Showcase.Names.Prepend(""))
        {
            using var run = new GameRun(language: language).Start();
            if (moment.Length > 0 && !Showcase.Apply(run.Runtime, moment)) throw new GameRunException($"the moment '{moment}' did not set up");
            run.Step(90);
            foreach (var root in run.Runtime.Objects.Roots)
            {
                var ui = new List<UiText>();
                root.GetComponentsInChildren(ui);
                foreach (var t in ui) texts.Add(t.Text);
                var world = new List<TextMesh>();
                root.GetComponentsInChildren(world);
                foreach (var t in world) texts.Add(t.Text);
            }
        }
        return texts;
    }

    public GameObject Find(string name) => Runtime.Find(name) ?? throw new GameRunException($"no active object named '{name}'");

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new GameRunException($"'{name}' has no {typeof(T).Name}");

    /// <summary>Live objects of that name, active or not.</summary>
    public List<GameObject> All(string name) => Runtime.Objects.All.Where(o => !o.IsDestroyed && o.Name == name).ToList();

    public SpawnSystem Spawner => Get<SpawnSystem>(ObjectNames.SpawnSystem);
    public PresentHandler Presents => Get<PresentHandler>(ObjectNames.Presents);
    public Transform PresentHolder => Find(ObjectNames.Presents).Transform;
    public SantaController Santa => Get<SantaController>(ObjectNames.Santa);
    public Transform Enemies => Find(ObjectNames.Enemies).Transform;
    public Camera Camera => Runtime.MainCamera ?? throw new GameRunException("no main camera");
    public AdManager AdManager => Get<AdManager>(ObjectNames.AdManager);

    /// <summary>The reindeer object (inactive until unlocked), found even while inactive.</summary>
    public GameObject Reindeer => All(ObjectNames.Rudolph).Single();

    public List<TrollBehaviour> Trolls()
    {
        var list = new List<TrollBehaviour>();
        foreach (var t in Enemies.Children)
        {
            var b = t.GameObject.GetComponent<TrollBehaviour>();
            if (b is not null && !t.GameObject.IsDestroyed && !t.GameObject.PendingDestroy) list.Add(b);
        }
        return list;
    }

    /// <summary>Puts a troll of <paramref name="kind"/> under "Enemies" at local x (on the ground line), as
    /// the spawner would; it starts on the next frame.</summary>
    public TrollBehaviour AddTroll(int kind, float x, float y = Layout.GroundY) =>
        Runtime.Instantiate(Templates.Trolls[kind], new Vector3(x, y, 0), 0f, Enemies).GetComponent<TrollBehaviour>()!;

    /// <summary>A snowball at a world point with no speed, so its first physics step finds what it overlaps.</summary>
    public GameObject AddSnowball(Vector3 at)
    {
        var ball = Runtime.Instantiate(Santa.snowBall!, at);
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        return ball;
    }

    // ---- input ----

    /// <summary>Queues a press at a world point, through the camera, for the next frame.</summary>
    public Vector2 PressWorld(Vector2 world)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(world, 0));
        Runtime.Input.QueuePress(screen);
        return screen;
    }

    public void PressScreen(float x, float y) => Runtime.Input.QueuePress(new Vector2(x, y));

    /// <summary>Queues a press in the middle of an on-screen control, for the next frame.</summary>
    public void PressUi(string name)
    {
        var control = Find(name);
        var rect = control.GetComponent<UiRect>() ?? throw new GameRunException($"'{name}' is not on screen");
        var canvas = control.GetComponentInParent<Canvas>()!;
        Runtime.Input.QueuePress(rect.ComputeRect().Center * canvas.ScaleFactor);
    }

    public void Dispose() => game.Dispose();
}

/// <summary>What a <see cref="GameRun"/> throws when the game is not as a test expects (the test fails with it).</summary>
public sealed class GameRunException(string message) : Exception(message);
