namespace Snowguard.Engine;

/// <summary>Scenes by name. A scene is a builder that returns its root objects; loading one (at the end of
/// the frame that asked) replaces every object not marked to survive scene loads, then builds and wires the
/// whole new scene before any of its behaviours is told it was created.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Func<Runtime, IEnumerable<GameObject>>> builders = new();
    private string? pending;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    public string ActiveSceneName { get; private set; } = "";
    public int LoadCount { get; private set; }
    public event Action<string>? SceneLoaded;

    /// <summary>Raised during a load after the old scene's objects are gone and before the new one is built:
    /// what the runtime holds then is all a fresh runtime needs to build the same scene (a replay starts here).</summary>
    public event Action<string>? SceneBuilding;

    public void Register(string name, Func<Runtime, IEnumerable<GameObject>> builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a load at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new KeyNotFoundException($"no scene named '{name}'");
        pending = name;
    }

    public bool IsLoadPending => pending is not null;

    /// <summary>Loads a scene at once (used by hosts for the first scene).</summary>
    public void LoadNow(string name)
    {
        pending = null;
        if (!builders.TryGetValue(name, out var build)) throw new KeyNotFoundException($"no scene named '{name}'");
        runtime.Objects.RemoveEverythingExceptSurvivors();
        ActiveSceneName = name;
        LoadCount++;
        SceneBuilding?.Invoke(name);
        var roots = build(runtime).ToList();
        runtime.Objects.RegisterAll(roots);
        SceneLoaded?.Invoke(name);
    }

    internal void RunPendingLoad()
    {
        if (pending is { } name) LoadNow(name);
    }
}
