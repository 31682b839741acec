using System.Collections;

namespace Snowguard.Engine;

/// <summary>Base of the game's behaviours. The engine calls the lifecycle methods in the order of
/// <see cref="FrameSchedule"/>: Awake and OnEnable when the object is created (once its whole tree and
/// scene are built), Start just before its first frame, Update every frame, OnTriggerEnter2D when a trigger
/// contact begins, OnBecameInvisible when its sprite stops being seen, OnDisable and OnDestroy.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int ListIndex = -1;

    /// <summary>Set once the object has joined a runtime; before that (while a scene or template is being
    /// built) the flag is only stored, and creation honours it.</summary>
    internal bool Joined;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Joined) GameObject.Runtime.Objects.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and the object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a step-wise routine owned by this behaviour: its first step runs now, later steps
    /// on later frames. Yield null to wait one frame, or a <see cref="WaitForSeconds"/>.
    /// The routine ends when this behaviour's object is removed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);
}

/// <summary>Wait a number of seconds of scaled game time inside a routine.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
