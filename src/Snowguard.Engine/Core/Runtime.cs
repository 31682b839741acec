using System.Numerics;
using Snowguard.Engine.Services;

namespace Snowguard.Engine;

/// <summary>What a runtime is made with. Tests pass a scripted random source, an in-memory store and a
/// scripted platform; hosts pass the real ones.</summary>
public sealed class RuntimeOptions
{
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IRandomSource? Random { get; init; }
    public IPreferences? Preferences { get; init; }
    public Func<IMainThreadQueue, IGameServices>? Services { get; init; }
    public IUrlOpener? Browser { get; init; }
    public GameLog? Log { get; init; }
}

/// <summary>One running game: owns the clock, the random source, scenes and objects, physics, input, the
/// preferences store, the log, the game-services platform and resources. No global state: two runtimes
/// never see each other.</summary>
public sealed class Runtime : IMainThreadQueue
{
    private readonly List<(long Frame, Action Action)> posted = new();
    private readonly List<Action> due = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Random = options.Random ?? new SeededRandom();
        Prefs = options.Preferences ?? new MemoryPreferences();
        Log = options.Log ?? new GameLog();
        Browser = options.Browser ?? new RecordingUrlOpener();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Coroutines = new Coroutines(this);
        Physics = new Physics2D(this);
        Input = new InputState(this);
        Services = options.Services?.Invoke(this) ?? new OfflineGameServices(this);
    }

    public FrameClock Time { get; } = new();
    public ScreenInfo Screen { get; }
    public IRandomSource Random { get; set; }
    public IPreferences Prefs { get; }
    public GameLog Log { get; }
    public IUrlOpener Browser { get; set; }
    public IGameServices Services { get; set; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public Coroutines Coroutines { get; }
    public Physics2D Physics { get; }
    public InputState Input { get; }
    public Resources Resources { get; } = new();

    /// <summary>Called in the render phase; a window host draws here.</summary>
    public Action<Runtime>? Render { get; set; }

    /// <summary>Sees every step begin (with the frame time the host passed, before any phase) and end (after
    /// the frame's removals, just before a scene load the frame asked for). A replay recorder watches here:
    /// everything a step reads from outside the runtime is in place when it begins.</summary>
    public IStepObserver? StepObserver { get; set; }

    /// <summary>Called with each phase's name as it begins (see <see cref="FrameSchedule"/>), for this runtime only.</summary>
    public Action<string>? PhaseTrace { get; set; }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (before time scale).</summary>
    public void Step(float deltaTime) => FrameSchedule.Run(this, deltaTime);

    public void Post(Action action, int framesLater = 1) =>
        posted.Add((Time.FrameCount + Math.Max(1, framesLater), action));

    public int PendingPosts => posted.Count;

    internal void RunPosted()
    {
        if (posted.Count == 0) return;
        // Compacted by hand: a lambda over the frame number would allocate on every frame.
        var frame = Time.FrameCount;
        due.Clear();
        var kept = 0;
        for (var i = 0; i < posted.Count; i++)
        {
            if (posted[i].Frame <= frame) due.Add(posted[i].Action);
            else posted[kept++] = posted[i];
        }
        posted.RemoveRange(kept, posted.Count - kept);
        for (var i = 0; i < due.Count; i++) due[i]();
    }

    // ---- object helpers the game uses ----

    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        var obj = template.Build();
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            // Placed in the world first, then put under the parent keeping that place.
            var ps = parent.LossyScale;
            parent.AttachChildDuringBuild(obj.Transform);
            obj.Transform.LocalScale = new Vector3(obj.Transform.LocalScale.X / Nz(ps.X), obj.Transform.LocalScale.Y / Nz(ps.Y), obj.Transform.LocalScale.Z / Nz(ps.Z));
            obj.Transform.LocalRotation = rotation - parent.Rotation;
            obj.Transform.Position = position;
        }
        Objects.Register(obj);
        return obj;
    }

    /// <summary>Creates a copy under <paramref name="parent"/> keeping the template's own local placement.</summary>
    public GameObject InstantiateUnder(Template template, Transform parent)
    {
        var obj = template.Build();
        parent.AttachChildDuringBuild(obj.Transform);
        Objects.Register(obj);
        return obj;
    }

    private static float Nz(float v) => v == 0 ? 1 : v;

    public void Destroy(GameObject obj, float delay = 0f) => Objects.Destroy(obj, delay);

    public GameObject? Find(string name) => Objects.Find(name);

    public GameObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    public void DontDestroyOnLoad(GameObject obj) => Objects.MarkSurvivor(obj);

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Objects.Cameras)
                if (c.IsMain && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return c;
            return null;
        }
    }
}

/// <summary>Watches a runtime's steps (see <see cref="Runtime.StepObserver"/>).</summary>
public interface IStepObserver
{
    void StepStarting(Runtime runtime, float deltaTime);

    void StepEnded(Runtime runtime);
}
