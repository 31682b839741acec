using System.Numerics;

namespace Snowguard.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components. Objects are
/// built detached (by scene builders and templates), then registered with a runtime, which tells their
/// behaviours they were created.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private Runtime? runtime;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private long activeStamp;
    private int layer;

    public GameObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; }

    /// <summary>The collision layer of this object's colliders, 0 to 31 (see <see cref="CollisionLayers"/>).</summary>
    public int Layer
    {
        get => layer;
        set => layer = CollisionLayers.Check(value);
    }

    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    public Runtime Runtime => runtime ?? throw new InvalidOperationException($"object '{Name}' is not in a running scene");
    internal Runtime? RuntimeOrNull => runtime;
    public bool IsRegistered => runtime is not null;

    /// <summary>Set when a removal has been asked for; the object still exists until the end of the frame.</summary>
    public bool PendingDestroy { get; internal set; }

    /// <summary>The object has been removed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive scene loads (only meaningful on root objects).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active, and so is every ancestor. Asked for every object in several phases of every frame,
    /// so the answer is kept until some tree changes shape or an active flag is switched.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var version = HierarchyVersion.Current;
            if (activeStamp == version) return activeInHierarchy;
            var parent = Transform.Parent;
            activeInHierarchy = activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
            activeStamp = version;
            return activeInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        HierarchyVersion.Changed();
        runtime?.Objects.OnActiveChanged(this);
    }

    // ---- building ----

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        HierarchyVersion.Changed();
        if (runtime is not null) runtime.Objects.RegisterLateComponent(component);
        return component;
    }

    /// <summary>Adds a child while building (before the object is registered), at a local position.</summary>
    public GameObject AddChild(GameObject child, Vector3? localPosition = null)
    {
        if (child.Transform.Parent is not null) throw new InvalidOperationException($"'{child.Name}' already has a parent");
        if (child.IsRegistered)
        {
            // A live root moves under this object like any re-parenting, so it leaves the root list.
            child.Transform.SetParent(Transform, worldPositionStays: false);
            if (localPosition is { } at) child.Transform.LocalPosition = at;
            return child;
        }
        if (runtime is not null)
        {
            Transform.AttachChildDuringBuild(child.Transform);
            if (localPosition is { } lp) child.Transform.LocalPosition = lp;
            runtime.Objects.Register(child);
            return child;
        }
        Transform.AttachChildDuringBuild(child.Transform);
        if (localPosition is { } p) child.Transform.LocalPosition = p;
        return child;
    }

    internal void SetRuntime(Runtime? r) => runtime = r;

    internal void OnHierarchyChanged() => runtime?.Objects.OnActiveChanged(this);

    // ---- lookups ----

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.GetComponentsInChildren(into);
    }

    public GameObject Child(int index) => Transform.GetChild(index).GameObject;

    /// <summary>Live test: not null and not removed.</summary>
    public static bool Exists(GameObject? o) => o is not null && !o.IsDestroyed;

    public override string ToString() => $"GameObject({Name})";
}
