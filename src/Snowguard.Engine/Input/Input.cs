using System.Numerics;
using Snowguard.Engine.Ui;

namespace Snowguard.Engine;

/// <summary>The keys the engine knows. Replays store a key by its number, so new keys only ever go at the end.</summary>
public enum Key { None, R, Escape, Enter, Space, F11, F12, LeftAlt, RightAlt, M, P, Tab, Up, Down, Left, Right, W, A, S, D, LeftShift, RightShift }

/// <summary>A finger (or the mouse) at a screen position in pixels, origin bottom-left.</summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    public int Index { get; }
    public Vector2 ScreenPosition { get; internal set; }
}

/// <summary>The touch-input layer: finger-down events with subscribe and unsubscribe.</summary>
public sealed class TouchInput
{
    public event Action<Finger>? FingerDown;

    public int SubscriberCount => FingerDown?.GetInvocationList().Length ?? 0;

    /// <summary>Whether anything listens for finger-downs (the thrower does while it is enabled).</summary>
    public bool HasSubscribers => FingerDown is not null;

    internal void Raise(Finger f) => FingerDown?.Invoke(f);
}

/// <summary>Input for the frame. A host queues presses and keys before stepping; in the input phase each
/// press goes to the UI control under it, or, when there is none, becomes a finger-down for the game.</summary>
public sealed class InputState
{
    private readonly Runtime runtime;
    private readonly List<(Vector2 Pos, int Finger)> presses = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> held = new();
    private readonly Finger[] fingers = new Finger[10];

    internal InputState(Runtime runtime)
    {
        this.runtime = runtime;
        for (var i = 0; i < fingers.Length; i++) fingers[i] = new Finger(i);
        Focus = new UiFocus(runtime);
    }

    public TouchInput Touch { get; } = new();

    /// <summary>Which on-screen control the keyboard or a gamepad acts on (the host moves it and draws its ring).</summary>
    public UiFocus Focus { get; }

    /// <summary>Where the pointer is (screen pixels, origin bottom-left), for hover effects.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Presses that reached a UI control in the last input phase.</summary>
    public int UiPresses { get; private set; }

    public void QueuePress(Vector2 screen, int finger = 0) => presses.Add((screen, Math.Clamp(finger, 0, fingers.Length - 1)));

    public void QueueKeyDown(Key key)
    {
        down.Add(key);
        held.Add(key);
    }

    public void SetKeyHeld(Key key, bool isHeld)
    {
        if (isHeld) held.Add(key);
        else held.Remove(key);
    }

    /// <summary>Presses queued for the next input phase.</summary>
    public int PendingPressCount => presses.Count;

    public (Vector2 Position, int Finger) GetPendingPress(int index) => presses[index];

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    internal void Dispatch()
    {
        UiPresses = 0;
        for (var i = 0; i < presses.Count; i++)
        {
            var (pos, index) = presses[i];
            switch (UiHitTest.Find(runtime, pos))
            {
                case UiButton b:
                    UiPresses++;
                    b.Click();
                    break;
                case UiToggle t:
                    UiPresses++;
                    t.Click();
                    break;
                case UiImage:
                    UiPresses++;
                    break;
                default:
                    var f = fingers[index];
                    f.ScreenPosition = pos;
                    Touch.Raise(f);
                    break;
            }
        }
        presses.Clear();
    }

    internal void EndFrame() => down.Clear();
}
