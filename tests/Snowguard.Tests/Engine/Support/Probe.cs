using Snowguard.Engine;

namespace Snowguard.Tests.Engine.Support;

/// <summary>A behaviour that writes each call the engine makes into a log as "label.Call", tells an
/// observer the call's name, and can run a hook inside the calls a test most often needs to act in.</summary>
public class Probe : Behaviour, IAnimationEventReceiver
{
    public Probe(CallLog log, string label)
    {
        Log = log;
        Label = label;
    }

    public CallLog Log { get; }
    public string Label { get; }

    /// <summary>Told the name of every call as it happens ("Awake", "Update", "Trigger", "Fire", ...).</summary>
    public Action<string>? Observer { get; set; }

    public Action<Probe>? AwakeHook { get; set; }
    public Action<Probe>? StartHook { get; set; }
    public Action<Probe>? UpdateHook { get; set; }
    public Action<Probe, Collider2D>? TriggerHook { get; set; }

    public int Updates { get; private set; }

    protected override void Awake()
    {
        Record("Awake");
        AwakeHook?.Invoke(this);
    }

    protected override void OnEnable() => Record("OnEnable");

    protected override void OnDisable() => Record("OnDisable");

    protected override void Start()
    {
        Record("Start");
        StartHook?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        Record("Update");
        UpdateHook?.Invoke(this);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Record($"Trigger:{other.GameObject.Name}");
        TriggerHook?.Invoke(this, other);
    }

    protected override void OnBecameInvisible() => Record("Invisible");

    protected override void OnDestroy() => Record("OnDestroy");

    /// <summary>Called from animation events named after it.</summary>
    public void Fire() => Record("Fire");

    public Action? AnimationEventHandler(string eventName) => eventName == nameof(Fire) ? Fire : null;

    private void Record(string call)
    {
        Log.Add($"{Label}.{call}");
        Observer?.Invoke(call);
    }
}
