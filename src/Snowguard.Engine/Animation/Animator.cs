namespace Snowguard.Engine;

/// <summary>Runs an <see cref="AnimatorController"/> on its object: advances the current state by the scaled
/// frame time times <see cref="Speed"/>, takes transitions, shows the clip's frame on the object's sprite
/// renderer and fires the clip's events, which are bound to their receivers' operations (see
/// <see cref="IAnimationEventReceiver"/>) when the object is created.</summary>
public sealed class Animator : Component
{
    // Made on first use: most animators (a crowd of trolls) never see a trigger or an event, and each
    // empty collection is one more thing to fetch from memory every frame.
    private HashSet<string>? triggers;
    private Dictionary<string, bool>? bools;
    private Dictionary<string, Action>? eventTargets;
    private AnimatorController? controller;
    private AnimationState? state;
    private float time;
    private bool justEntered;
    private SpriteRenderer? renderer;

    private const float BeforeStart = -1e-6f;

    public float Speed { get; set; } = 1f;
    public bool Enabled { get; set; } = true;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            state = null;
            time = 0;
            triggers?.Clear();
            if (IsAttached && GameObject.IsRegistered) BindEvents();
            if (value is not null && value.DefaultState.Length > 0) Enter(value.State(value.DefaultState));
        }
    }

    public AnimationState? CurrentState => state;
    public float StateTime => time;

    /// <summary>Length in seconds of the state the first layer is in (0 with no controller).</summary>
    public float CurrentStateDuration => state?.Duration ?? 0f;

    internal override void OnRegistered()
    {
        Runtime.Objects.Animators.Add(this);
        renderer = GameObject.GetComponent<SpriteRenderer>();
        BindEvents();
        if (state is not null) ShowFrame();
    }

    public void SetTrigger(string name) => (triggers ??= new()).Add(name);
    public bool IsTriggerSet(string name) => triggers is not null && triggers.Contains(name);
    public void SetBool(string name, bool value) => (bools ??= new())[name] = value;
    public bool GetBool(string name) => bools is not null && bools.TryGetValue(name, out var v) && v;

    public void Play(string stateName)
    {
        if (controller is null) return;
        Enter(controller.State(stateName));
    }

    private void Enter(AnimationState s)
    {
        state = s;
        time = 0;
        justEntered = true;
        ShowFrame();
    }

    internal void Tick(float dt)
    {
        if (!Enabled || controller is null || state is null || IsDestroyed || !GameObject.ActiveInHierarchy) return;
        TakeTransition();
        var s = state;
        // The first advance after entering a state also covers its very start, so an event at time 0 fires.
        var before = justEntered ? BeforeStart : time;
        justEntered = false;
        time += dt * Speed;
        FireEvents(s, before, time);
        if (state != s) return;
        if (time >= s.Duration && s.Duration > 0)
        {
            if (s.Loop)
            {
                while (time >= s.Duration)
                {
                    time -= s.Duration;
                    FireEvents(s, BeforeStart, time);
                    if (state != s) return;
                }
            }
            else if (s.Next is not null)
            {
                Enter(controller.State(s.Next));
                return;
            }
            else time = s.Duration;
        }
        ShowFrame();
    }

    private void TakeTransition()
    {
        foreach (var t in controller!.Transitions)
        {
            if (t.From is not null && t.From != state!.Name) continue;
            if (t.Trigger is not null)
            {
                if (triggers is null || !triggers.Remove(t.Trigger)) continue;
            }
            else if (t.Bool is not null)
            {
                if (GetBool(t.Bool) != t.BoolValue || state!.Name == t.To) continue;
            }
            else continue;
            Enter(controller.State(t.To));
            return;
        }
    }

    private void FireEvents(AnimationState s, float from, float to)
    {
        var events = s.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to && eventTargets is not null && eventTargets.TryGetValue(e.FunctionName, out var target)) target();
            if (state != s || !Enabled) return;
        }
    }

    /// <summary>Binds every event of the controller to the operations the object's receivers name for it;
    /// an event that none takes is refused here.</summary>
    private void BindEvents()
    {
        eventTargets = null;
        if (controller is null) return;
        foreach (var s in controller.States)
        {
            foreach (var e in s.Events)
            {
                if (eventTargets is not null && eventTargets.ContainsKey(e.FunctionName)) continue;
                Action? target = null;
                foreach (var c in GameObject.Components)
                    if (c is IAnimationEventReceiver receiver) target += receiver.AnimationEventHandler(e.FunctionName);
                if (target is null)
                    throw new InvalidOperationException($"the event '{e.FunctionName}' of {controller.Name} (state {s.Name}) has no receiver on '{GameObject.Name}'");
                (eventTargets ??= new())[e.FunctionName] = target;
            }
        }
    }

    private void ShowFrame()
    {
        if (state is null) return;
        var n = state.Frames.Length;
        var u = state.Duration > 0 ? Math.Clamp(time / state.Duration, 0f, 1f) : 0f;
        if (n > 0 && renderer is not null)
        {
            var i = Math.Min(n - 1, (int)(u * n));
            renderer.Sprite = state.Frames[i];
        }
        if (state.Pose is not null && IsAttached && GameObject.IsRegistered) state.Pose(GameObject, u);
    }
}
