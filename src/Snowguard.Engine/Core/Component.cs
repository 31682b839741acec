namespace Snowguard.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    // Kept beside the object: behaviours, sprites and colliders reach their transform every frame, and the
    // extra hop through the object is a cache miss apiece in a big crowd.
    private Transform? transform;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => transform ?? GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;

    /// <summary>True once the object has been removed (after the end of the frame of the removal).</summary>
    public bool IsDestroyed => gameObject is null || gameObject.IsDestroyed;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        transform = owner.Transform;
    }

    public bool IsAttached => gameObject is not null;

    internal GameObject? GameObjectOrNull => gameObject;
    internal Transform? TransformOrNull => transform;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();

    /// <summary>Called when the owning object joins a live scene (after the whole tree is built).</summary>
    internal virtual void OnRegistered() { }

    /// <summary>Called when the owning object leaves the live scene for good.</summary>
    internal virtual void OnUnregistered() { }

    /// <summary>Test whether a component or object reference is live: not null and not yet removed
    /// (a removal takes effect at the end of its frame).</summary>
    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed;
}
