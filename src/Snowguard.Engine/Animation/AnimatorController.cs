namespace Snowguard.Engine;

/// <summary>An event at a time in a clip: calls the operation that the object's receivers
/// (<see cref="IAnimationEventReceiver"/>) take under that name.</summary>
public sealed record AnimationEvent(float Time, string FunctionName);

/// <summary>One state of a controller: a clip of sprite frames, a duration, looping, events, and an optional
/// pose function that moves or tints the object over the clip (normalised time 0..1).</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float duration, bool loop, Sprite[]? frames = null)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        Frames = frames ?? Array.Empty<Sprite>();
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public Sprite[] Frames { get; }
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Where a non-looping state goes when it ends; null stays on its last frame.</summary>
    public string? Next { get; set; }

    public Action<GameObject, float>? Pose { get; set; }

    public AnimationState WithEvent(float time, string functionName)
    {
        Events.Add(new AnimationEvent(time, functionName));
        return this;
    }
}

/// <summary>A transition taken when its condition holds: a trigger that is set (and is then consumed) or a
/// boolean with the given value. From null means from any state.</summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger = null, string? Bool = null, bool BoolValue = true);

/// <summary>An animation state machine resource, shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationState> states = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public string DefaultState { get; private set; } = "";
    public List<AnimatorTransition> Transitions { get; } = new();
    public IReadOnlyCollection<AnimationState> States => states.Values;

    public AnimatorController AddState(AnimationState state, bool isDefault = false)
    {
        states[state.Name] = state;
        if (isDefault || DefaultState.Length == 0) DefaultState = state.Name;
        return this;
    }

    public AnimatorController AddTransition(AnimatorTransition t)
    {
        Transitions.Add(t);
        return this;
    }

    public AnimationState State(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"controller {Name} has no state {name}");

    public override string ToString() => $"AnimatorController({Name})";
}
