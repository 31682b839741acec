/*
 * Tracks a runtime's registered objects and drives the callbacks of their behaviours. Registering
 * attaches a whole tree first and only then wakes its behaviours; RunStarts later gives Start to
 * those that are awake and enabled, and RunUpdates calls Update on those already started. Destroy
 * only queues, and FlushRemovals tears the queued trees down and then compacts the lists, so
 * between those two steps the lists can still hold destroyed entries. Callbacks may call back into
 * this class, which is why flags are set before a callback runs and loops check their bounds
 * again.
 */
namespace Snowguard.Engine;

/// <summary>Every live object and component of a runtime, and the lifecycle calls that go with joining,
/// activation changes and removal.</summary>
public sealed class ObjectRegistry
{
    private readonly Runtime runtime;
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> all = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> awakenQueue = new();
    private readonly List<GameObject> destroyQueue = new();
    /// <summary>
    /// Due times are on the PreciseTimeSinceStart clock. One object may have several entries; those
    /// left once it is destroyed are dropped.
    /// </summary>
    private readonly List<(GameObject Obj, double DueTime)> timedDestroy = new();
    private readonly Stack<List<Behaviour>> scratch = new();
    /// <summary>
    /// Set by RemoveTree and cleared by Compact, so the passes over the lists run only after a
    /// removal.
    /// </summary>
    private bool removedSomething;

    internal ObjectRegistry(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<GameObject> All => all;
    public List<Behaviour> Behaviours { get; } = new();
    public List<SpriteRenderer> Renderers { get; } = new();
    public List<Collider2D> Colliders { get; } = new();
    public List<Rigidbody2D> Bodies { get; } = new();
    public List<Animator> Animators { get; } = new();
    public List<AudioSource> AudioSources { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<TextMesh> TextMeshes { get; } = new();
    public List<Ui.Canvas> Canvases { get; } = new();

    /// <summary>
    /// An object queued for removal still counts until the flush that removes it has compacted the
    /// list.
    /// </summary>
    public int LiveObjectCount => all.Count;

    /// <summary>
    /// Position among the roots, or -1 for an object that is not one. AddRoot appends, so an object
    /// moved to the top level becomes the last root.
    /// </summary>
    internal int RootIndex(GameObject o) => roots.IndexOf(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal void AddRoot(GameObject o) => roots.Add(o);

    /// <summary>Registers a detached tree as a root (or under its existing parent) and tells it it was created.</summary>
    public void Register(GameObject root)
    {
        Attach(root, isRoot: root.Transform.Parent is null);
        AwakenQueued();
    }

    /// <summary>Registers several trees; none is told it was created until all are attached.</summary>
    public void RegisterAll(IEnumerable<GameObject> trees)
    {
        // Because waking waits for the last tree, an Awake in the first tree can already find
        // objects of the others.
        foreach (var t in trees) Attach(t, isRoot: t.Transform.Parent is null);
        AwakenQueued();
    }

    /// <summary>
    /// Adds a parent before its children, depth first, which is also the order Find searches in.
    /// Children are never entered as roots.
    /// </summary>
    private void Attach(GameObject obj, bool isRoot)
    {
        // An already registered object ends the walk here, so its components are not queued twice
        // and its children are not visited.
        if (obj.IsRegistered) return;
        obj.SetRuntime(runtime);
        all.Add(obj);
        if (isRoot) roots.Add(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) AttachComponent(components[i]);
        for (var i = 0; i < obj.Transform.ChildCount; i++) Attach(obj.Transform.GetChild(i).GameObject, false);
    }

    private void AttachComponent(Component c)
    {
        c.OnRegistered();
        if (c is Behaviour b)
        {
            b.Joined = true;
            b.ListIndex = Behaviours.Count;
            Behaviours.Add(b);
            pendingStart.Add(b);
            awakenQueue.Add(b);
        }
    }

    /// <summary>
    /// For a component added to an object that is already registered: Attach would return early
    /// there, so the component is attached and woken on its own.
    /// </summary>
    internal void RegisterLateComponent(Component c)
    {
        AttachComponent(c);
        AwakenQueued();
    }

    private void AwakenQueued()
    {
        // Copy out first: Awake may create more objects, which queue behind these.
        while (awakenQueue.Count > 0)
        {
            // Clearing the queue before waking lets a nested Register run this same loop on just
            // its own objects: they are woken before that call returns, and then the rest of this
            // batch continues.
            var batch = awakenQueue.ToArray();
            awakenQueue.Clear();
            foreach (var b in batch) Wake(b);
        }
    }

    /// <summary>
    /// Brings a behaviour as far as its state allows and can be called repeatedly. Awake needs only
    /// an active object, so a disabled behaviour gets Awake but not OnEnable. One on an inactive
    /// object gets neither until OnActiveChanged or RefreshEnabled comes back to it.
    /// </summary>
    private static void Wake(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.Awake();
        }
        // Checked afresh because Awake may have disabled, deactivated or destroyed the behaviour.
        if (b.Enabled && !b.EnabledCalled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            b.OnEnable();
        }
    }

    /// <summary>
    /// Each behaviour is judged by its own object's state in the hierarchy: switching a parent on
    /// does not wake a child that is itself switched off.
    /// </summary>
    internal void OnActiveChanged(GameObject obj)
    {
        if (!obj.IsRegistered) return;
        // Lists are reused (an OnEnable may switch other objects, so one per depth of nesting).
        var list = scratch.Count > 0 ? scratch.Pop() : new List<Behaviour>();
        obj.GetComponentsInChildren(list);
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.GameObject.ActiveInHierarchy) Wake(b);
            else if (b.EnabledCalled)
            {
                b.EnabledCalled = false;
                b.OnDisable();
            }
        }
        list.Clear();
        scratch.Push(list);
    }

    /// <summary>
    /// Called with the new Enabled value already in place. OnDisable goes only to a behaviour that
    /// had its OnEnable, so the two stay paired.
    /// </summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.GameObject.IsRegistered) return;
        if (b.Enabled) Wake(b);
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            b.OnDisable();
        }
    }

    /// <summary>Start phase: just before its first frame, each ready behaviour gets Start once.</summary>
    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var n = pendingStart.Count;
        // Behaviours added by a Start lie beyond n and wait for the next call. The second bound
        // covers a Start that loads a scene at once, which shortens the list.
        for (var i = 0; i < n && i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Behaviours that are not ready stay in the list and are tried again on each call
            // until they can start.
            if (b.Started || b.IsDestroyed || !b.Awoken || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            b.Start();
        }
        pendingStart.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    /// <summary>
    /// Behaviours that join during the loop lie beyond n, so they are not reached in this pass.
    /// </summary>
    internal void RunUpdates()
    {
        var list = Behaviours;
        var n = list.Count;
        // The count is checked again: an update that loads a scene at once shortens the list.
        for (var i = 0; i < n && i < list.Count; i++)
        {
            CacheWarm.Ahead(list, i);
            var b = list[i];
            if (b.Started && b.EnabledCalled && !b.IsDestroyed) b.Update();
        }
    }

    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f)
        {
            timedDestroy.Add((obj, runtime.Time.PreciseTimeSinceStart + delay));
            return;
        }
        // A second request in the same frame is ignored, so an object is queued once.
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        destroyQueue.Add(obj);
    }

    /// <summary>End of frame: carries out the removals asked for in this frame and the timed ones now due.</summary>
    internal void FlushRemovals()
    {
        var now = runtime.Time.PreciseTimeSinceStart;
        // Runs backwards so that RemoveAt shifts only entries already looked at.
        for (var i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (o, due) = timedDestroy[i];
            if (o.IsDestroyed) { timedDestroy.RemoveAt(i); continue; }
            if (due <= now + FrameClock.DueSlack)
            {
                timedDestroy.RemoveAt(i);
                if (!o.PendingDestroy) { o.PendingDestroy = true; destroyQueue.Add(o); }
            }
        }
        if (destroyQueue.Count == 0) return;
        // The count is read on each turn, so objects that an OnDestroy passes to Destroy without a
        // delay are removed in this same flush. A child queued alongside its parent may already be
        // gone by its turn, and RemoveTree then returns at once.
        for (var i = 0; i < destroyQueue.Count; i++) RemoveTree(destroyQueue[i], detach: true);
        destroyQueue.Clear();
        Compact();
    }

    /// <summary>
    /// Looks at roots only, over a copy because RemoveTree takes entries out of the list. Survivors
    /// keep their timed removals.
    /// </summary>
    internal void RemoveEverythingExceptSurvivors()
    {
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoad) RemoveTree(r, detach: true);
        timedDestroy.RemoveAll(static t => t.Obj.IsDestroyed);
        Compact();
    }

    /// <summary>
    /// Removes children before their parent, last child first. Only the top of the tree is
    /// detached; the objects below keep their links to one another.
    /// </summary>
    private void RemoveTree(GameObject obj, bool detach)
    {
        if (obj.IsDestroyed) return;
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--) RemoveTree(obj.Transform.GetChild(i).GameObject, false);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                if (b.EnabledCalled) { b.EnabledCalled = false; b.OnDisable(); }
                // A behaviour that never had Awake gets no OnDestroy either.
                if (b.Awoken) b.OnDestroy();
                runtime.Coroutines.StopAll(b);
            }
        }
        // Set after the callbacks, so during OnDisable and OnDestroy the object still counts as
        // live and Find can return it.
        obj.IsDestroyed = true;
        for (var i = 0; i < components.Count; i++) components[i].OnUnregistered();
        if (detach)
        {
            if (obj.Transform.Parent is not null) obj.Transform.DetachFromParentForRemoval();
            else roots.Remove(obj);
        }
        removedSomething = true;
    }

    private void Compact()
    {
        if (!removedSomething) return;
        removedSomething = false;
        all.RemoveAll(static o => o.IsDestroyed);
        Behaviours.RemoveAll(static c => c.IsDestroyed);
        Renderers.RemoveAll(static c => c.IsDestroyed);
        Colliders.RemoveAll(static c => c.IsDestroyed);
        Bodies.RemoveAll(static c => c.IsDestroyed);
        Animators.RemoveAll(static c => c.IsDestroyed);
        AudioSources.RemoveAll(static c => c.IsDestroyed);
        Cameras.RemoveAll(static c => c.IsDestroyed);
        TextMeshes.RemoveAll(static c => c.IsDestroyed);
        Canvases.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// Linear search that returns the earliest registered match. Inactive objects are passed over,
    /// and the destroyed check matters for calls made from removal callbacks, before the list is
    /// compacted.
    /// </summary>
    public GameObject? Find(string name)
    {
        foreach (var o in all)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in all)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller reusing one must empty it first.
    /// </summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        foreach (var o in all)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>
    /// Marks the topmost ancestor, since a scene load checks only roots: marking a grandchild keeps
    /// its whole tree. The mark stays on the object that was the root at the time of the call.
    /// </summary>
    public void MarkSurvivor(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        root.SurvivesSceneLoad = true;
    }
}
