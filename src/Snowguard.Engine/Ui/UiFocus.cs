using System.Numerics;

namespace Snowguard.Engine.Ui;

/// <summary>The control the keyboard or a gamepad acts on. It only ever rests on a control a press can
/// reach now (an active, usable <see cref="UiButton"/> or <see cref="UiToggle"/> that a press at its centre
/// would land on), so a panel on top takes the focus from what it covers, and it follows the panel on top by
/// itself. Acting on it is a press at <see cref="ActivationPoint"/>: the same path as a click. The host moves
/// it and draws its ring; nothing here reads a key. One per runtime (<see cref="InputState.Focus"/>).</summary>
public sealed class UiFocus
{
    private readonly Runtime runtime;
    private readonly List<Component> controls = new(32);
    private readonly List<UiRectangle> boxes = new(32);
    private Component? remembered;

    internal UiFocus(Runtime runtime) => this.runtime = runtime;

    /// <summary>The focused control (a <see cref="UiButton"/> or <see cref="UiToggle"/>), or none.</summary>
    public Component? Current { get; private set; }

    /// <summary>Whether the ring is shown: the keyboard or a gamepad is in use (the mouse hides it).</summary>
    public bool Visible { get; set; }

    /// <summary>The controls a press can reach, as of the last <see cref="Gather"/>, with their boxes in
    /// screen pixels (origin bottom left).</summary>
    public IReadOnlyList<Component> Controls => controls;

    /// <summary>Collects the controls a press can reach now and returns how many there are.</summary>
    public int Gather()
    {
        controls.Clear();
        boxes.Clear();
        var canvases = runtime.Objects.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            Walk(canvas.GameObject, canvas.ScaleFactor);
        }
        return controls.Count;
    }

    private void Walk(GameObject obj, float scale)
    {
        if (!obj.ActiveSelf) return;
        var group = obj.GetComponent<UiGroup>();
        if (group is not null && (!group.BlocksRaycasts || group.Alpha <= 0.01f)) return;
        if (Usable(obj) is { } control && obj.GetComponent<UiRect>() is { } rect)
        {
            var r = rect.ComputeRect();
            var box = new UiRectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            if (box.Width > 0 && box.Height > 0 && Reaches(UiHitTest.Find(runtime, box.Center), obj))
            {
                controls.Add(control);
                boxes.Add(box);
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, scale);
    }

    private static Component? Usable(GameObject obj)
    {
        if (obj.GetComponent<UiButton>() is { Interactable: true } b) return b;
        if (obj.GetComponent<UiToggle>() is { Interactable: true } t) return t;
        return null;
    }

    /// <summary>A press at the control's centre lands on it (or on a part of it).</summary>
    private static bool Reaches(Component? hit, GameObject control)
    {
        for (var t = hit?.GameObject.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, control)) return true;
        return false;
    }

    /// <summary>Whether a reachable control asks to be focused first on its screen (the menu's main choice).</summary>
    public bool HasPreferred()
    {
        for (var i = 0; i < controls.Count; i++)
            if (IsPreferred(controls[i])) return true;
        return false;
    }

    private static bool IsPreferred(Component c) => c is UiButton { FocusFirst: true } or UiToggle { FocusFirst: true };

    /// <summary>Keeps the focus on a reachable control: the current one while a press still reaches it,
    /// else the one focused before a panel covered it, else the screen's preferred control, else the first
    /// in reading order. Gathers first; returns whether a control has the focus.</summary>
    public bool Follow()
    {
        Gather();
        if (Current is not null && controls.Contains(Current)) return true;
        if (remembered is { IsDestroyed: true }) remembered = null;
        if (Current is not null && remembered is null) remembered = Current;
        if (remembered is not null && controls.Contains(remembered))
        {
            Current = remembered;
            remembered = null;
            return true;
        }
        Component? pick = null;
        for (var i = 0; i < controls.Count && pick is null; i++)
            if (IsPreferred(controls[i])) pick = controls[i];
        if (pick is null && FocusNavigation.First(boxes) is var first and >= 0) pick = controls[first];
        Current = pick;
        return pick is not null;
    }

    /// <summary>Moves the focus (onto the first control when none has it) and returns whether one has it.</summary>
    public bool Move(FocusMove move)
    {
        if (!Follow()) return false;
        var at = FocusNavigation.Step(boxes, controls.IndexOf(Current!), move);
        if (at >= 0) Current = controls[at];
        return true;
    }

    /// <summary>Puts the focus on a control (it keeps it only while a press can reach it).</summary>
    public void Set(Component? control)
    {
        Current = control;
        remembered = null;
    }

    /// <summary>The focused control's box in screen pixels (origin bottom left), as last gathered.</summary>
    public bool TryGetBox(out UiRectangle box)
    {
        var i = Current is null ? -1 : controls.IndexOf(Current);
        box = i >= 0 ? boxes[i] : default;
        return i >= 0;
    }

    /// <summary>The focused control's box in screen pixels now (it may have moved since the last gather),
    /// for drawing its ring.</summary>
    public bool TryGetLiveBox(out UiRectangle box)
    {
        box = default;
        if (Current is not { IsDestroyed: false } c || c.GameObject.GetComponent<UiRect>() is not { } rect) return false;
        if (c.GameObject.GetComponentInParent<Canvas>() is not { } canvas) return false;
        var r = rect.ComputeRect();
        var s = canvas.ScaleFactor;
        box = new UiRectangle(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        return true;
    }

    /// <summary>Where a press acts on the focused control: the centre of its box.</summary>
    public Vector2? ActivationPoint => TryGetBox(out var box) ? box.Center : null;
}
