using System.Numerics;
using Raylib_cs;
using Snowguard.Engine.Ui;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Screens;

/// <summary>The focus ring on the host's own screens (pause menu, settings, leaderboard). Each frame an
/// open screen offers its controls as it draws them (<see cref="Offer"/>, window pixels as drawn, each with
/// an id of the screen's choosing); the router moves the focus among the last frame's offers and acts on the
/// focused one with a press at its centre, so the screen handles a key, a pad and a click alike. The window
/// draws the ring after the screens (<see cref="Draw"/>).</summary>
public sealed class OverlayFocus
{
    private readonly List<int> ids = new(16);
    private readonly List<UiRectangle> boxes = new(16);
    private readonly List<bool> preferred = new(16);
    private int screenHeight = 720;

    /// <summary>The focused control's id, or -1.</summary>
    public int Focused { get; private set; } = -1;

    /// <summary>Whether the ring shows (the keyboard or a pad is in use; the mouse hides it).</summary>
    public bool Visible { get; set; }

    public int Count => ids.Count;

    /// <summary>Forgets the last frame's controls; the window calls it before it draws its screens.</summary>
    public void Begin(int screenHeight)
    {
        this.screenHeight = screenHeight;
        ids.Clear();
        boxes.Clear();
        preferred.Clear();
    }

    /// <summary>A control of an open screen, at its place in window pixels (origin top left);
    /// <paramref name="first"/> marks the one the ring starts on.</summary>
    public void Offer(int id, Rectangle window, bool first = false)
    {
        ids.Add(id);
        boxes.Add(new UiRectangle(window.X, screenHeight - window.Y - window.Height, window.Width, window.Height));
        preferred.Add(first);
    }

    /// <summary>Whether the ring is on this control now (for a screen that draws its own highlight too).</summary>
    public bool IsFocused(int id) => Visible && Focused == id && ids.Contains(id);

    /// <summary>Keeps the focus on an offered control: the same id while it is offered, else the preferred
    /// one, else the first in reading order.</summary>
    public bool Follow()
    {
        if (ids.Count == 0) return false;
        if (Focused >= 0 && ids.Contains(Focused)) return true;
        var pick = preferred.IndexOf(true);
        if (pick < 0) pick = FocusNavigation.First(boxes);
        Focused = ids[pick];
        return true;
    }

    /// <summary>Puts the ring on a control by its id (it stays there while that control is offered).</summary>
    public void Put(int id) => Focused = id;

    public bool Move(FocusMove move)
    {
        if (!Follow()) return false;
        var at = FocusNavigation.Step(boxes, ids.IndexOf(Focused), move);
        if (at >= 0) Focused = ids[at];
        return true;
    }

    /// <summary>Engine screen pixels of the focused control's centre, when one is offered.</summary>
    public Vector2? ActivationPoint
    {
        get
        {
            var i = Focused < 0 ? -1 : ids.IndexOf(Focused);
            return i < 0 ? null : boxes[i].Center;
        }
    }

    /// <summary>The ring on the focused control, when it shows.</summary>
    public void Draw(int width, int height, float now)
    {
        if (!Visible) return;
        var i = Focused < 0 ? -1 : ids.IndexOf(Focused);
        if (i < 0) return;
        var b = boxes[i];
        FocusRing.Draw(new Rectangle(b.X, height - b.Y - b.Height, b.Width, b.Height), OverlayKit.Unit(width, height), now, 16f);
    }
}
