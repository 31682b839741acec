using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Host.Audio;

namespace Snowguard.Host.Screens;

/// <summary>The settings screen's own buttons, after the settings' rows.</summary>
public enum SettingsButton { Account, Reset, Done }

/// <summary>A control of the settings screen: a setting's row of <see cref="SettingRows"/>, or one of the
/// screen's buttons.</summary>
public readonly record struct SettingsControl(SettingRow? Setting, SettingsButton Button = default)
{
    public static SettingsControl Of(SettingRow row) => new(row);

    public static readonly SettingsControl Account = new(null, SettingsButton.Account);
    public static readonly SettingsControl Reset = new(null, SettingsButton.Reset);
    public static readonly SettingsControl Done = new(null, SettingsButton.Done);

    public ControlKind Kind => Setting?.Look switch
    {
        null => ControlKind.Button,
        SettingLook.Slider => ControlKind.Slider,
        SettingLook.Choice => ControlKind.Choice,
        _ => ControlKind.Switch,
    };

    /// <summary>The label it shows, from the catalogue.</summary>
    public TextKey Label => Setting?.Label ?? Button switch
    {
        SettingsButton.Account => TextKey.SettingsAccount,
        SettingsButton.Reset => TextKey.SettingsReset,
        _ => TextKey.SettingsDone,
    };

    public override string ToString() => Setting?.Key ?? Button.ToString();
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
    private readonly Rectangle[] headings = new Rectangle[Enum.GetValues<SettingGroup>().Length];
    private int laidWidth = -1;
    private int laidHeight = -1;

    public SettingsScreen(GameSettings settings, bool smoothEdgesNow)
    {
        Settings = settings;
        SmoothEdgesNow = smoothEdgesNow;
    }

    /// <summary>The screen's controls in reading order within their columns: every row of
    /// <see cref="SettingRows"/> the screen shows, in the table's order, then the buttons.</summary>
    public static readonly ImmutableArray<SettingsControl> Controls =
    [
        .. SettingRows.All.Where(static r => r.Look != SettingLook.Hidden).Select(SettingsControl.Of),
        SettingsControl.Account, SettingsControl.Reset, SettingsControl.Done,
    ];

    public static int Count => Controls.Length;

    /// <summary>The headings in the left column; the others go in the right one, over the account button.</summary>
    private static readonly ImmutableArray<SettingGroup> LeftColumn = [SettingGroup.Sound, SettingGroup.Screen];

    private static int IndexOf(SettingsControl c) => Controls.IndexOf(c);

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

    /// <summary>Where the headings go, in <see cref="SettingGroup"/> order.</summary>
    public ReadOnlySpan<Rectangle> Headings => headings;

    /// <summary>The control's own box (the slider's track row, the switch, the choice, the button).</summary>
    public Rectangle Box(SettingsControl c) => boxes[IndexOf(c)];

    /// <summary>The control's whole row, its label included (what a press on it may hit).</summary>
    public Rectangle Row(SettingsControl c) => rows[IndexOf(c)];

    /// <summary>The ids the screen's controls have in the host's focus ring (apart from the pause menu's).</summary>
    public const int FocusIdBase = 300;

    public static int FocusId(SettingsControl c) => FocusIdBase + IndexOf(c);

    public static SettingsControl? FromFocusId(int id) => id >= FocusIdBase && id < FocusIdBase + Count ? Controls[id - FocusIdBase] : null;

    /// <summary>Where a press finds the control: a switch's or a choice's whole row (its label too), a
    /// slider's or a button's own box.</summary>
    public Rectangle Target(SettingsControl c) => c.Kind is ControlKind.Switch or ControlKind.Choice ? Row(c) : Box(c);

    /// <summary>What the focus ring goes round: a setting's whole row, a button. The ring's press lands in
    /// the middle of it, which on a slider's row is beside its track, so Enter never drops a volume to the
    /// middle.</summary>
    public Rectangle FocusBox(SettingsControl c) => Row(c);

    /// <summary>Offers every control to the host's focus ring, the ring starting on the first row (the master volume).</summary>
    public void Offer(OverlayFocus focus)
    {
        for (var i = 0; i < Count; i++) focus.Offer(FocusIdBase + i, rows[i], first: i == 0);
    }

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

        // Each heading over its rows, in the table's order; the left column's, then the right one's.
        var y = top;
        foreach (var group in LeftColumn) Group(group, left, ref y, u);
        y = top;
        foreach (var group in Enum.GetValues<SettingGroup>())
            if (!LeftColumn.Contains(group)) Group(group, right, ref y, u);
        // The online account has a screen of its own (AccountScreen), opened from here.
        var account = new Rectangle(right, y + 14f * u, ColumnWidth * u, 56f * u);
        boxes[IndexOf(SettingsControl.Account)] = rows[IndexOf(SettingsControl.Account)] = account;
        y += 70f * u;
        NoteBox = new Rectangle(right, y + 16f * u, ColumnWidth * u, 70f * u);

        // The buttons close the right column, level with the left column's last row.
        var buttonsY = panel.Y + panel.Height - (36f + 64f) * u;
        HintBox = new Rectangle(right, buttonsY - 56f * u, ColumnWidth * u, 40f * u);
        var reset = new Rectangle(right, buttonsY, 290f * u, 64f * u);
        var done = new Rectangle(right + 310f * u, buttonsY, (ColumnWidth - 310f) * u, 64f * u);
        boxes[IndexOf(SettingsControl.Reset)] = rows[IndexOf(SettingsControl.Reset)] = reset;
        boxes[IndexOf(SettingsControl.Done)] = rows[IndexOf(SettingsControl.Done)] = done;
    }

    /// <summary>Where the line on how to close goes (over the buttons).</summary>
    public Rectangle HintBox { get; private set; }

    /// <summary>Where the note on smooth edges goes (right column, under its rows).</summary>
    public Rectangle NoteBox { get; private set; }

    /// <summary>A heading and its rows; a group after another keeps a little room from it.</summary>
    private void Group(SettingGroup group, float x, ref float y, float u)
    {
        if (y > Panel.Y + 90f * u + 0.5f) y += 12f * u;
        headings[(int)group] = new Rectangle(x, y, ColumnWidth * u, HeadingHeight * u);
        y += HeadingHeight * u;
        for (var i = 0; i < Count; i++)
            if (Controls[i].Setting is { } row && row.Group == group) Line(i, x, ref y, u);
    }

    private void Line(int i, float x, ref float y, float u)
    {
        rows[i] = new Rectangle(x, y, ColumnWidth * u, RowHeight * u);
        var controlX = x + (ColumnWidth - ControlWidth) * u;
        var h = Controls[i].Kind == ControlKind.Switch ? 40f : 44f;
        boxes[i] = new Rectangle(controlX, y + (RowHeight - h) / 2f * u, ControlWidth * u, h * u);
        y += RowHeight * u;
    }

    /// <summary>The control under a point of the window, if any.</summary>
    public SettingsControl? At(Vector2 window)
    {
        foreach (var c in Controls)
            if (Raylib.CheckCollisionPointRec(window, Target(c))) return c;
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
        switch (c.Kind)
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
        switch (c.Setting)
        {
            case SettingRow<bool> flip when c.Kind == ControlKind.Switch:
                Settings.Set(flip, !Settings.Get(flip));
                return;
            case not null:
                if (c.Kind == ControlKind.Choice) Step(c, 1);
                return;
        }
        switch (c.Button)
        {
            case SettingsButton.Reset: Settings.ResetToDefaults(); break;
            case SettingsButton.Account: AccountAsked?.Invoke(); break;
            case SettingsButton.Done: Close(); break;
        }
    }

    /// <summary>Left or right on a control: a slider moves a tenth, a choice steps, a switch goes off or on.</summary>
    public void Step(SettingsControl c, int direction)
    {
        switch (c.Setting)
        {
            case SettingRow<float> slider:
                SetVolume(c, MathF.Round((Settings.Get(slider) + direction * VolumeStep) * 10f) / 10f);
                return;
            case SettingRow<bool> flip:
                Settings.Set(flip, direction > 0);
                return;
            case IChoiceRow choice:
                choice.Step(Settings, direction);
                return;
        }
    }

    /// <summary>A slider's value (0 for a control that is none).</summary>
    public float Volume(SettingsControl c) => c.Setting is SettingRow<float> slider ? Settings.Get(slider) : 0f;

    private void SetVolume(SettingsControl c, float v)
    {
        if (c.Setting is SettingRow<float> slider) Settings.Set(slider, Math.Clamp(v, 0f, 1f));
    }

    /// <summary>Whether a switch is on (false for a control that is none).</summary>
    public bool IsOn(SettingsControl c) => c.Setting is SettingRow<bool> flip && Settings.Get(flip);

    /// <summary>What a choice shows now, in <paramref name="texts"/>' language (each language is named in its own).</summary>
    public string ChoiceText(SettingsControl c, Catalogue texts) => c.Setting is IChoiceRow choice ? choice.Shown(Settings, texts) : "";
}
