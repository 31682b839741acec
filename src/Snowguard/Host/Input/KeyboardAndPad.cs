using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Host.Drawing;
using Snowguard.Host.Screens;

namespace Snowguard.Host.Input;

/// <summary>Play without a mouse, decided for the <see cref="InputRouter"/>: what the arrows, WASD, Tab,
/// Enter, Space and a gamepad mean on the screen that is up, turned into the reticle's or the focus ring's
/// moves and into presses added to the frame (a throw at the reticle, a press on the focused control), so
/// the game sees exactly what a click there would give it and replays record it as one.
/// <list type="bullet">
/// <item>A panel over the field (the letter, the question whether to leave, the collection, the
/// achievements) or a host screen (pause, leaderboard, settings): every way key, the d-pad and the stick move
/// the focus ring, Tab and the shoulders go through the controls in reading order, Enter, Space or the south
/// button presses the focused control.</item>
/// <item>The menu (its main choice is on screen): the arrows and the d-pad move the ring, WASD and the stick
/// move the reticle; Enter, Space or south act on whichever shows; the right trigger throws.</item>
/// <item>The battle: every way key, the d-pad and the stick move the reticle, Space, Enter, south or the
/// right trigger throw at it; Tab or a shoulder puts the ring on the corner's controls until the reticle
/// moves again.</item>
/// </list>
/// Moving the mouse hides the reticle and the ring; the reticle comes back where the keys left it.</summary>
public sealed class KeyboardAndPad
{
    /// <summary>A held way repeats a focus move after this long, then this often.</summary>
    public const float RepeatDelay = 0.4f;

    public const float RepeatEvery = 0.13f;

    /// <summary>A stick pushed past this far moves the focus ring one step.</summary>
    public const float StickStep = 0.6f;

    /// <summary>After the ring lands on a panel by itself, a press is held back this long, so a throw a
    /// moment too late does not press the panel's first button.</summary>
    public const float ArrivalGuard = 0.35f;

    /// <summary>The pointer must move this many pixels to take over from the keys.</summary>
    private const float PointerSlack = 2f;

    private readonly Runtime runtime;
    private readonly Reticle reticle;
    private readonly OverlayFocus overlay;
    private Vector2? lastPointer;
    private FocusMove? repeating;
    private float repeatAt;
    private FocusMove? stickWas;
    private float guardUntil = -1f;
    private bool keysInUse;

    public KeyboardAndPad(Runtime runtime, Reticle reticle, OverlayFocus overlay)
    {
        this.runtime = runtime;
        this.reticle = reticle;
        this.overlay = overlay;
    }

    /// <summary>Whether the frame holds a way key, a pad button or a pushed stick: aiming or moving the ring,
    /// which keeps frames coming at the full rate.</summary>
    public static bool IsAiming(HostInputFrame frame)
    {
        if (frame.PadHeld != PadButtons.None || frame.PadPressed != PadButtons.None || Reticle.StickWay(frame.LeftStick) != Vector2.Zero) return true;
        for (var i = 0; i < frame.Held.Count; i++)
            if (IsHostKey(frame.Held[i]) && frame.Held[i] is not (Key.LeftShift or Key.RightShift)) return true;
        return false;
    }

    /// <summary>Keys that are the host's to read (moving the reticle and the ring, throwing, pressing); the
    /// game never gets them, so a throw from the keys reaches it exactly as a click would.</summary>
    public static bool IsHostKey(Key key) => key is Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right
        or Key.W or Key.A or Key.S or Key.D or Key.LeftShift or Key.RightShift or Key.Enter or Key.Space;

    /// <summary>Reads the frame's keys and pad, moves the reticle or the ring, and adds the press they make
    /// to <paramref name="frame"/>. Does nothing more on a frame that pauses or goes back.</summary>
    public void Read(HostInputFrame frame, bool altEnter, bool hostScreen, bool escape)
    {
        var focus = runtime.Input.Focus;
        if (TookOver(frame))
        {
            reticle.Hide();
            focus.Visible = false;
            overlay.Visible = false;
            return;
        }
        if (escape) return;

        var keys = Gather(frame, altEnter);
        if (hostScreen)
        {
            OnHostScreen(frame, keys);
            return;
        }
        overlay.Visible = false;
        if (!keys.Any && !focus.Visible && !reticle.Visible) return;

        focus.Gather();
        if (FieldCovered(runtime.Screen.Width, runtime.Screen.Height)) OnPanel(frame, keys);
        else OnField(frame, keys);
    }

    /// <summary>What the frame's keys and pad ask for, read once (a held way's repeat counts here).</summary>
    private readonly record struct FrameKeys(Vector2 Arrows, Vector2 Wasd, Vector2 Stick, FocusMove? Step, FocusMove? Tab, bool Act, bool Trigger, float Now)
    {
        public bool Any => Step is not null || Tab is not null || Act || Trigger || Arrows != Vector2.Zero || Wasd != Vector2.Zero || Stick != Vector2.Zero;
    }

    private FrameKeys Gather(HostInputFrame frame, bool altEnter)
    {
        var now = runtime.Time.UnscaledTimeSinceStart;
        var arrows = Way(frame, Key.Up, Key.Down, Key.Left, Key.Right, PadButtons.DpadUp, PadButtons.DpadDown, PadButtons.DpadLeft, PadButtons.DpadRight);
        var wasd = Way(frame, Key.W, Key.S, Key.A, Key.D, PadButtons.None, PadButtons.None, PadButtons.None, PadButtons.None);
        var stick = Reticle.StickWay(frame.LeftStick);
        var step = Step(frame, arrows, wasd, now);
        var act = (!altEnter && frame.HasKey(Key.Enter)) || frame.HasKey(Key.Space) || frame.PadWentDown(PadButtons.South);
        return new FrameKeys(arrows, wasd, stick, step, Tab(frame), act, frame.PadWentDown(PadButtons.RightTrigger), now);
    }

    /// <summary>A host screen is up: the ring on its controls, and nothing else.</summary>
    private void OnHostScreen(HostInputFrame frame, FrameKeys keys)
    {
        reticle.Hide();
        runtime.Input.Focus.Visible = false;
        if (!keys.Any && !overlay.Visible) return;
        var (step, tab) = (keys.Step, keys.Tab);
        if (!overlay.Visible)
        {
            // The first key shows where the ring is; it moves from the next.
            overlay.Visible = true;
            overlay.Follow();
            step = tab = null;
        }
        if ((step ?? tab) is { } move) overlay.Move(move);
        // A screen with no controls of its own (the plain pause screen) takes a press anywhere.
        if (keys.Act) frame.Presses.Add(overlay.Follow() && overlay.ActivationPoint is { } at ? at : new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f));
    }

    /// <summary>A panel of the game is up: the ring, and nothing else.</summary>
    private void OnPanel(HostInputFrame frame, FrameKeys keys)
    {
        var focus = runtime.Input.Focus;
        reticle.Hide();
        var (step, tab, act) = (keys.Step, keys.Tab, keys.Act);
        var revealed = false;
        if (!focus.Visible)
        {
            if (!keys.Any && !keysInUse) return;
            // The first key shows where the ring is (and does nothing else).
            focus.Visible = true;
            revealed = keys.Any;
            step = tab = null;
            act = false;
        }
        keysInUse = false;
        var hadFocus = focus.Current;
        focus.Follow();
        // The ring went onto a panel by itself (it came up, or the one below it came back).
        if (!ReferenceEquals(hadFocus, focus.Current) && !revealed && step is null && tab is null) guardUntil = keys.Now + ArrivalGuard;
        if ((step ?? tab) is { } move) focus.Move(move);
        if (act && keys.Now >= guardUntil && focus.ActivationPoint is { } at) frame.Presses.Add(at);
    }

    /// <summary>The field: the reticle aims (the ring moves in the menu), and a throw or a press is made.</summary>
    private void OnField(HostInputFrame frame, FrameKeys keys)
    {
        var focus = runtime.Input.Focus;
        var w = runtime.Screen.Width;
        var h = runtime.Screen.Height;
        var menu = focus.HasPreferred();
        var ringMove = keys.Tab ?? (menu ? keys.Step : null);
        // The ring's control went with its screen (the level began): in battle the reticle takes over.
        if (focus.Visible && !menu && ringMove is null && (focus.Current is null || !Contains(focus.Controls, focus.Current)))
        {
            focus.Visible = false;
            reticle.Show(w, h);
        }
        Aim(menu ? keys.Wasd + keys.Stick : keys.Arrows + keys.Wasd + keys.Stick, w, h);
        if (ringMove is { } m)
        {
            reticle.Hide();
            if (!focus.Visible)
            {
                // The first move shows where the ring is; it moves from the next.
                focus.Visible = true;
                focus.Follow();
            }
            else focus.Move(m);
        }
        if (focus.Visible && !focus.Follow()) focus.Visible = false;

        if (keys.Act)
        {
            if (focus.Visible)
            {
                if (focus.ActivationPoint is { } at && keys.Now >= guardUntil) frame.Presses.Add(at);
            }
            else if (reticle.Visible || !menu) Throw(frame, w, h);
            else
            {
                focus.Visible = true;
                focus.Follow();
            }
        }
        else if (keys.Trigger) Throw(frame, w, h);
        keysInUse = focus.Visible || reticle.Visible;
    }

    /// <summary>The reticle follows the way the keys or the stick point, where there is something to throw with.</summary>
    private void Aim(Vector2 aim, int w, int h)
    {
        var dt = Math.Clamp(runtime.Time.UnscaledDeltaTime, 0f, 0.1f);
        if (aim != Vector2.Zero && runtime.Input.Touch.HasSubscribers)
        {
            if (!reticle.Visible) reticle.Show(w, h);
            runtime.Input.Focus.Visible = false;
            reticle.Move(aim, dt, w, h);
        }
        else reticle.Move(Vector2.Zero, dt, w, h);
    }

    private static bool Contains(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return true;
        return false;
    }

    private void Throw(HostInputFrame frame, int w, int h)
    {
        // Nothing to throw with (the splash): no reticle, no press.
        if (!runtime.Input.Touch.HasSubscribers) return;
        if (!reticle.Visible)
        {
            reticle.Show(w, h);
            runtime.Input.Focus.Visible = false;
        }
        frame.Presses.Add(reticle.Position);
    }

    /// <summary>The mouse moved or pressed: it takes over from the keys.</summary>
    private bool TookOver(HostInputFrame frame)
    {
        var moved = frame.Pointer is { } p && lastPointer is { } q && Vector2.Distance(p, q) > PointerSlack;
        if (frame.Pointer is { } now) lastPointer = now;
        return moved || frame.Presses.Count > 0;
    }

    /// <summary>Whether a panel covers the field: presses on both sides of it land on the UI.</summary>
    private bool FieldCovered(int w, int h) =>
        UiHitTest.Find(runtime, new Vector2(w * 0.3f, h * 0.4f)) is not null && UiHitTest.Find(runtime, new Vector2(w * 0.7f, h * 0.4f)) is not null;

    private static Vector2 Way(HostInputFrame frame, Key up, Key down, Key left, Key right, PadButtons padUp, PadButtons padDown, PadButtons padLeft, PadButtons padRight)
    {
        var x = 0f;
        var y = 0f;
        if (Down(frame, up) || frame.PadIsHeld(padUp) || frame.PadWentDown(padUp)) y += 1;
        if (Down(frame, down) || frame.PadIsHeld(padDown) || frame.PadWentDown(padDown)) y -= 1;
        if (Down(frame, left) || frame.PadIsHeld(padLeft) || frame.PadWentDown(padLeft)) x -= 1;
        if (Down(frame, right) || frame.PadIsHeld(padRight) || frame.PadWentDown(padRight)) x += 1;
        return new Vector2(x, y);
    }

    private static bool Down(HostInputFrame frame, Key key) => frame.IsHeld(key) || frame.HasKey(key);

    /// <summary>One focus step: a way that went down this frame, or a held way repeating; the stick counts
    /// once each time it is pushed out past <see cref="StickStep"/>.</summary>
    private FocusMove? Step(HostInputFrame frame, Vector2 arrows, Vector2 wasd, float now)
    {
        FocusMove? fresh = null;
        if (frame.HasKey(Key.Up) || frame.HasKey(Key.W) || frame.PadWentDown(PadButtons.DpadUp)) fresh = FocusMove.Up;
        else if (frame.HasKey(Key.Down) || frame.HasKey(Key.S) || frame.PadWentDown(PadButtons.DpadDown)) fresh = FocusMove.Down;
        else if (frame.HasKey(Key.Left) || frame.HasKey(Key.A) || frame.PadWentDown(PadButtons.DpadLeft)) fresh = FocusMove.Left;
        else if (frame.HasKey(Key.Right) || frame.HasKey(Key.D) || frame.PadWentDown(PadButtons.DpadRight)) fresh = FocusMove.Right;

        var stick = frame.LeftStick;
        var stickOut = stick.Length() > StickStep;
        FocusMove? stickWay = stickOut ? Direction(stick) : null;
        if (stickWay is not null && stickWay != stickWas && fresh is null) fresh = stickWay;
        stickWas = stickWay;

        if (fresh is { } f)
        {
            repeating = f;
            repeatAt = now + RepeatDelay;
            return f;
        }
        var held = arrows + wasd + (stickOut ? stick : Vector2.Zero);
        if (repeating is { } r && held != Vector2.Zero && Direction(held) == r)
        {
            if (now < repeatAt) return null;
            repeatAt = now + RepeatEvery;
            return r;
        }
        repeating = null;
        return null;
    }

    private static FocusMove Direction(Vector2 way) =>
        MathF.Abs(way.X) > MathF.Abs(way.Y) ? (way.X > 0 ? FocusMove.Right : FocusMove.Left) : (way.Y > 0 ? FocusMove.Up : FocusMove.Down);

    private static FocusMove? Tab(HostInputFrame frame)
    {
        var shift = frame.IsHeld(Key.LeftShift) || frame.IsHeld(Key.RightShift);
        if (frame.HasKey(Key.Tab)) return shift ? FocusMove.Previous : FocusMove.Next;
        if (frame.PadWentDown(PadButtons.RightShoulder)) return FocusMove.Next;
        if (frame.PadWentDown(PadButtons.LeftShoulder)) return FocusMove.Previous;
        return null;
    }
}
