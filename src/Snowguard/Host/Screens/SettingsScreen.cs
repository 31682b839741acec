using System.Numerics;
using Raylib_cs;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Host.Audio;

namespace Snowguard.Host.Screens;

/// <summary>What the settings screen is made of, one entry per control.</summary>
public enum SettingsControl
{
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    Fullscreen,
    Vsync,
    SmoothEdges,
    FrameRateCap,
    TextSize,
    Language,
    PresentSymbols,
    ReducedMotion,
    Account,
    Reset,
    Done,
}

/// <summary>How a control of a host screen takes input.</summary>
public enum ControlKind { Slider, Switch, Choice, Button }

/// <summary>The settings screen's state, layout and input, apart from its drawing
/// (<see cref="SettingsOverlay"/>) so it runs headless. It changes the <see cref="GameSettings"/> it was
/// given at once (whoever listens to them hears each change: the sound follows while a slider moves);
/// it closes with Done or Escape, and <see cref="Closed"/> is the moment to keep them. Layout is in window
/// pixels (origin top left), in units of a 1280×720 window.</summary>
public sealed class SettingsScreen
{
    public const float PanelWidth = 1120f;
    public const float PanelHeight = 640f;
    public const float RowHeight = 54f;
    public const float HeadingHeight = 40f;
    public const float ColumnWidth = 480f;
    public const float LabelWidth = 250f;
    public const float ControlWidth = 220f;

    /// <summary>Volume steps taken by the keyboard.</summary>
    public const float VolumeStep = 0.1f;

    private readonly Rectangle[] boxes = new Rectangle[Count];
    private readonly Rectangle[] rows = new Rectangle[Count];
    private readonly Rectangle[] headings = new Rectangle[4];
    private int laidWidth = -1;
    private int laidHeight = -1;

    public SettingsScreen(GameSettings settings, bool smoothEdgesNow)
    {
        Settings = settings;
        SmoothEdgesNow = smoothEdgesNow;
    }

    public const int Count = (int)SettingsControl.Done + 1;

    public GameSettings Settings { get; }

    /// <summary>Whether the window has smooth edges now (it took them when it opened).</summary>
    public bool SmoothEdgesNow { get; }

    /// <summary>The smooth-edges setting waits for the next start.</summary>
    public bool SmoothEdgesPending => Settings.SmoothEdges != SmoothEdgesNow;

    public bool IsOpen { get; private set; }

    /// <summary>Opened from the pause menu (closing goes back to it) rather than from the game's menu.</summary>
    public bool FromPause { get; private set; }

    /// <summary>The slider being dragged, if any.</summary>
    public SettingsControl? Dragging { get; private set; }

    /// <summary>Unscaled seconds at which the screen opened, for its fade.</summary>
    public float OpenedAt { get; private set; }

    /// <summary>Raised when the screen closes: the settings are to be kept now.</summary>
    public event Action? Closed;

    /// <summary>Whether a language chosen here waits for the level under way to end (the hint then says so).</summary>
    public Func<bool> LanguageWaits { get; set; } = static () => false;

    /// <summary>"Online account" was pressed: the host opens its account screen over this one.</summary>
    public event Action? AccountAsked;

    /// <summary>Where the pointer is over the window, for the hover look.</summary>
    public Vector2? Hover { get; set; }

    public Rectangle Panel { get; private set; }
    public float Unit { get; private set; } = 1f;

    /// <summary>Where the headings go, in <see cref="SettingsTexts.Headings"/> order.</summary>
    public ReadOnlySpan<Rectangle> Headings => headings;

    /// <summary>The control's own box (the slider's track row, the switch, the choice, the button).</summary>
    public Rectangle Box(SettingsControl c) => boxes[(int)c];

    /// <summary>The control's whole row, its label included (what a press on it may hit).</summary>
    public Rectangle Row(SettingsControl c) => rows[(int)c];

    /// <summary>The ids the screen's controls have in the host's focus ring (apart from the pause menu's).</summary>
    public const int FocusIdBase = 300;

    public static int FocusId(SettingsControl c) => FocusIdBase + (int)c;

    public static SettingsControl? FromFocusId(int id) => id is >= FocusIdBase and < FocusIdBase + Count ? (SettingsControl)(id - FocusIdBase) : null;

    /// <summary>Where a press finds the control: a switch's or a choice's whole row (its label too), a
    /// slider's or a button's own box.</summary>
    public Rectangle Target(SettingsControl c) => KindOf(c) is ControlKind.Switch or ControlKind.Choice ? rows[(int)c] : boxes[(int)c];

    /// <summary>What the focus ring goes round: a setting's whole row, a button. The ring's press lands in
    /// the middle of it, which on a slider's row is beside its track, so Enter never drops a volume to the
    /// middle.</summary>
    public Rectangle FocusBox(SettingsControl c) => rows[(int)c];

    /// <summary>Offers every control to the host's focus ring, the master volume first.</summary>
    public void Offer(OverlayFocus focus)
    {
        for (var i = 0; i < Count; i++)
            focus.Offer(FocusId((SettingsControl)i), FocusBox((SettingsControl)i), first: i == (int)SettingsControl.MasterVolume);
    }

    public static ControlKind KindOf(SettingsControl c) => c switch
    {
        SettingsControl.MasterVolume or SettingsControl.MusicVolume or SettingsControl.EffectsVolume => ControlKind.Slider,
        SettingsControl.FrameRateCap or SettingsControl.TextSize or SettingsControl.Language => ControlKind.Choice,
        SettingsControl.Account or SettingsControl.Reset or SettingsControl.Done => ControlKind.Button,
        _ => ControlKind.Switch,
    };

    public void Open(bool fromPause, float now)
    {
        IsOpen = true;
        FromPause = fromPause;
        OpenedAt = now;
        Dragging = null;
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Dragging = null;
        Closed?.Invoke();
    }

    /// <summary>Lays the screen out for a window of this size (again only when the size changed).</summary>
    public void Lay(int width, int height)
    {
        if (width == laidWidth && height == laidHeight) return;
        laidWidth = width;
        laidHeight = height;
        var u = OverlayKit.Unit(width, height);
        Unit = u;
        var panel = OverlayKit.Centered(width, height, PanelWidth * u, PanelHeight * u);
        Panel = panel;
        var left = panel.X + 56f * u;
        var right = panel.X + (56f + ColumnWidth + 48f) * u;
        var top = panel.Y + 90f * u;

        var y = top;
        Heading(0, left, ref y, u);
        Line(SettingsControl.MasterVolume, left, ref y, u);
        Line(SettingsControl.MusicVolume, left, ref y, u);
        Line(SettingsControl.EffectsVolume, left, ref y, u);
        y += 12f * u;
        Heading(1, left, ref y, u);
        Line(SettingsControl.Fullscreen, left, ref y, u);
        Line(SettingsControl.Vsync, left, ref y, u);
        Line(SettingsControl.SmoothEdges, left, ref y, u);
        Line(SettingsControl.FrameRateCap, left, ref y, u);

        y = top;
        Heading(2, right, ref y, u);
        Line(SettingsControl.TextSize, right, ref y, u);
        Line(SettingsControl.Language, right, ref y, u);
        y += 12f * u;
        Heading(3, right, ref y, u);
        Line(SettingsControl.PresentSymbols, right, ref y, u);
        Line(SettingsControl.ReducedMotion, right, ref y, u);
        // The online account has a screen of its own (AccountScreen), opened from here.
        var account = new Rectangle(right, y + 14f * u, ColumnWidth * u, 56f * u);
        boxes[(int)SettingsControl.Account] = rows[(int)SettingsControl.Account] = account;
        y += 70f * u;
        NoteBox = new Rectangle(right, y + 16f * u, ColumnWidth * u, 70f * u);

        // The buttons close the right column, level with the left column's last row.
        var buttonsY = panel.Y + panel.Height - (36f + 64f) * u;
        HintBox = new Rectangle(right, buttonsY - 56f * u, ColumnWidth * u, 40f * u);
        var reset = new Rectangle(right, buttonsY, 290f * u, 64f * u);
        var done = new Rectangle(right + 310f * u, buttonsY, (ColumnWidth - 310f) * u, 64f * u);
        boxes[(int)SettingsControl.Reset] = rows[(int)SettingsControl.Reset] = reset;
        boxes[(int)SettingsControl.Done] = rows[(int)SettingsControl.Done] = done;
    }

    /// <summary>Where the line on how to close goes (over the buttons).</summary>
    public Rectangle HintBox { get; private set; }

    /// <summary>Where the note on smooth edges goes (right column, under its rows).</summary>
    public Rectangle NoteBox { get; private set; }

    private void Heading(int index, float x, ref float y, float u)
    {
        headings[index] = new Rectangle(x, y, ColumnWidth * u, HeadingHeight * u);
        y += HeadingHeight * u;
    }

    private void Line(SettingsControl c, float x, ref float y, float u)
    {
        rows[(int)c] = new Rectangle(x, y, ColumnWidth * u, RowHeight * u);
        var controlX = x + (ColumnWidth - ControlWidth) * u;
        var h = KindOf(c) == ControlKind.Switch ? 40f : 44f;
        boxes[(int)c] = new Rectangle(controlX, y + (RowHeight - h) / 2f * u, ControlWidth * u, h * u);
        y += RowHeight * u;
    }

    /// <summary>The control under a point of the window, if any.</summary>
    public SettingsControl? At(Vector2 window)
    {
        for (var i = 0; i < Count; i++)
        {
            var c = (SettingsControl)i;
            if (Raylib.CheckCollisionPointRec(window, Target(c))) return c;
        }
        return null;
    }

    /// <summary>The slider's track (where its value runs from 0 to 1), inside its box.</summary>
    public Rectangle Track(SettingsControl c)
    {
        var b = Box(c);
        return new Rectangle(b.X + 16f * Unit, b.Y + b.Height / 2f - 5f * Unit, b.Width - 108f * Unit, 10f * Unit);
    }

    /// <summary>A choice's two arrows: the step back and the step on.</summary>
    public (Rectangle Back, Rectangle On) Arrows(SettingsControl c)
    {
        var b = Box(c);
        return (new Rectangle(b.X, b.Y, b.Height, b.Height), new Rectangle(b.X + b.Width - b.Height, b.Y, b.Height, b.Height));
    }

    /// <summary>A press at a point of the window. Returns false when it hit nothing of the screen.</summary>
    public bool Press(Vector2 window)
    {
        if (!IsOpen) return false;
        if (At(window) is not { } c) return Raylib.CheckCollisionPointRec(window, Panel);
        switch (KindOf(c))
        {
            case ControlKind.Slider:
                Dragging = c;
                Slide(c, window.X);
                break;
            case ControlKind.Switch:
                Activate(c);
                break;
            case ControlKind.Choice:
                var (back, _) = Arrows(c);
                Step(c, Raylib.CheckCollisionPointRec(window, back) ? -1 : 1);
                break;
            default:
                Activate(c);
                break;
        }
        return true;
    }

    /// <summary>The pointer this frame: a slider being dragged follows it while the button is held.</summary>
    public void Pointer(Vector2 window, bool held)
    {
        if (Dragging is not { } c) return;
        if (!held)
        {
            Dragging = null;
            return;
        }
        Slide(c, window.X);
    }

    private void Slide(SettingsControl c, float x)
    {
        var track = Track(c);
        SetVolume(c, track.Width <= 0 ? 0f : (x - track.X) / track.Width);
    }

    /// <summary>What Enter or a press does on a control: flips a switch, steps a choice on, presses a button.</summary>
    public void Activate(SettingsControl c)
    {
        var s = Settings;
        switch (c)
        {
            case SettingsControl.Fullscreen: s.Fullscreen = !s.Fullscreen; break;
            case SettingsControl.Vsync: s.Vsync = !s.Vsync; break;
            case SettingsControl.SmoothEdges: s.SmoothEdges = !s.SmoothEdges; break;
            case SettingsControl.PresentSymbols: s.PresentSymbols = !s.PresentSymbols; break;
            case SettingsControl.ReducedMotion: s.ReducedMotion = !s.ReducedMotion; break;
            case SettingsControl.Reset: s.ResetToDefaults(); break;
            case SettingsControl.Account: AccountAsked?.Invoke(); break;
            case SettingsControl.Done: Close(); break;
            default:
                if (KindOf(c) == ControlKind.Choice) Step(c, 1);
                break;
        }
    }

    /// <summary>Left or right on a control: a slider moves a tenth, a choice steps, a switch goes off or on.</summary>
    public void Step(SettingsControl c, int direction)
    {
        var s = Settings;
        switch (KindOf(c))
        {
            case ControlKind.Slider:
                SetVolume(c, MathF.Round((Volume(c) + direction * VolumeStep) * 10f) / 10f);
                return;
            case ControlKind.Switch:
                if ((direction > 0) != IsOn(c)) Activate(c);
                return;
            case ControlKind.Button:
                return;
        }
        switch (c)
        {
            case SettingsControl.FrameRateCap: s.FrameRateCap = NextCap(s.FrameRateCap, direction); break;
            case SettingsControl.TextSize: s.TextSize = (TextSize)Wrap((int)s.TextSize + direction, 3); break;
            case SettingsControl.Language:
                var at = GameSettings.Languages.IndexOf(s.Language);
                s.Language = GameSettings.Languages[Wrap(at + direction, GameSettings.Languages.Length)];
                break;
        }
    }

    /// <summary>The next offered cap from <paramref name="cap"/> (one not offered steps to its neighbour in
    /// the list's order: caps rising, then none).</summary>
    public static int NextCap(int cap, int direction)
    {
        var caps = GameSettings.FrameRateCaps;
        var at = caps.IndexOf(cap);
        if (at < 0)
        {
            // Where it would stand among the offered caps (no cap counts as the highest).
            at = 0;
            while (at < caps.Length && caps[at] != 0 && caps[at] < cap) at++;
            return caps[Wrap(direction > 0 ? at : at - 1, caps.Length)];
        }
        return caps[Wrap(at + direction, caps.Length)];
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    public float Volume(SettingsControl c) => c switch
    {
        SettingsControl.MasterVolume => Settings.MasterVolume,
        SettingsControl.MusicVolume => Settings.MusicVolume,
        _ => Settings.EffectsVolume,
    };

    private void SetVolume(SettingsControl c, float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        switch (c)
        {
            case SettingsControl.MasterVolume: Settings.MasterVolume = v; break;
            case SettingsControl.MusicVolume: Settings.MusicVolume = v; break;
            case SettingsControl.EffectsVolume: Settings.EffectsVolume = v; break;
        }
    }

    public bool IsOn(SettingsControl c) => c switch
    {
        SettingsControl.Fullscreen => Settings.Fullscreen,
        SettingsControl.Vsync => Settings.Vsync,
        SettingsControl.SmoothEdges => Settings.SmoothEdges,
        SettingsControl.PresentSymbols => Settings.PresentSymbols,
        SettingsControl.ReducedMotion => Settings.ReducedMotion,
        _ => false,
    };

    /// <summary>What a choice shows now, in <paramref name="texts"/>' language (each language is named in its own).</summary>
    public string ChoiceText(SettingsControl c, Catalogue texts) => c switch
    {
        SettingsControl.FrameRateCap => Settings.FrameRateCap == 0 ? texts[TextKey.SettingsNoCap] : CapText(Settings.FrameRateCap),
        SettingsControl.TextSize => texts[SettingsTexts.TextSizes[(int)Settings.TextSize]],
        SettingsControl.Language => (Catalogues.Find(Settings.Language) ?? Catalogues.English).Name,
        _ => "",
    };

    private static string CapText(int cap)
    {
        var i = GameSettings.FrameRateCaps.IndexOf(cap);
        return i >= 0 ? CapTexts[i] : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Made once, so drawing the screen makes no new text.
    private static readonly string[] CapTexts =
        GameSettings.FrameRateCaps.Select(static c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
