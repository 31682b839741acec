using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Scenes;

namespace Snowguard.Game.Menu;

/// <summary>Keeps the menu clear of the field at every window shape. It measures the room between the top of
/// the window and the thrower's head (in canvas units) whenever the window's shape changes, and picks one of
/// two arrangements of the menu panel:
/// <list type="bullet">
/// <item>stacked (16:9, 4:3, tall windows): title, mode buttons, record and hint one under the other, as
/// laid out; on a tall window the block comes down to sit just above the field instead of at the far top;</item>
/// <item>wide (21:9 and wider): title and mode buttons at the top, a little closer together, the record
/// beside the endless button and the hint at the bottom, clear of the screens' buttons in the corner.</item>
/// </list>
/// On a short view the present to open comes down far enough for its longest news to show above it.</summary>
public sealed class MenuLayout : Behaviour
{
    /// <summary>Canvas units the stacked menu needs above the thrower (it ends 336 below the top).</summary>
    public const float StackedRoom = 350f;

    /// <summary>How far above the stacked menu's room a tall window's menu may still start.</summary>
    public const float TallSlack = 110f;

    /// <summary>World units kept clear above the thrower's head.</summary>
    public const float HeadRoom = 0.25f;

    /// <summary>How far the wide arrangement lifts the mode buttons and the record.</summary>
    public const float WideLift = 16f;

    /// <summary>The hint's colour where it stands on the snow.</summary>
    public static readonly Color4 OnSnow = new(0.16f, 0.2f, 0.34f, 1f);

    public SpriteRenderer? thrower;

    private UiRect? panel;
    private UiRect? normal, endless, record, hint;
    private readonly List<UiRect> bottomLeft = new();
    private Placement panelHome, normalHome, endlessHome, recordHome, hintHome;
    private UiText? hintText;
    private Color4 hintColour;
    private bool hintShadow;
    private float throwerTop;
    private AvailablePresents? present;
    private Vector3 presentHome;
    private TextMesh? hitMe;
    private Color4 hitMeColour;
    private Vector3 lastKey = new(-1, -1, -1);
    private GameObject? logo;
    private bool logoShown;

    /// <summary>The arrangement in use: false stacked, true wide.</summary>
    public bool Wide { get; private set; }

    /// <summary>The room above the thrower at the last look, in canvas units.</summary>
    public float Room { get; private set; }

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(UiRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        public void Apply(UiRect r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.AnchoredPosition = Position;
            r.SizeDelta = Size;
        }
    }

    protected override void Start()
    {
        panel = GetComponent<UiRect>();
        normal = Part(ObjectNames.NormalButton);
        endless = Part(ObjectNames.EndlessButton);
        record = Part(ObjectNames.MenuRecord);
        hint = Part(ObjectNames.MenuHint);
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponent<UiRect>() is { AnchorMin: { X: 0, Y: 0 }, AnchorMax: { X: 0, Y: 0 } } corner)
                bottomLeft.Add(corner);
        if (panel is not null) panelHome = Placement.Of(panel);
        if (normal is not null) normalHome = Placement.Of(normal);
        if (endless is not null) endlessHome = Placement.Of(endless);
        if (record is not null) recordHome = Placement.Of(record);
        if (hint is not null) hintHome = Placement.Of(hint);
        hintText = hint?.GetComponent<UiText>();
        if (hintText is not null) (hintColour, hintShadow) = (hintText.Color, hintText.Shadow);
        throwerTop = thrower is null ? 0 : thrower.Bounds.Max.Y;
        present = Runtime.Find(ObjectNames.MenuPresent)?.GetComponent<AvailablePresents>();
        if (present is not null) presentHome = present.Transform.Position;
        hitMe = present?.Transform.Find(ObjectNames.HitMeLabel)?.GameObject.GetComponent<TextMesh>();
        logo = Transform.Find("Logo")?.GameObject;
        logoShown = logo is { ActiveSelf: true };
        if (hitMe is not null) hitMeColour = hitMe.Color;
        Arrange();
    }

    private UiRect? Part(string name) => Transform.Find(name)?.GameObject.GetComponent<UiRect>();

    protected override void Update()
    {
        Arrange();
        // The emblem steps aside while the present's news shows: the news stands where it is, above the present.
        if (logo is not null && logoShown) logo.SetActive(present?.news is not { Enabled: true });
    }

    /// <summary>Arranges the menu for the window as it is now (only when its shape or the view changed).</summary>
    public void Arrange()
    {
        var canvas = panel?.Canvas;
        var cam = Runtime.MainCamera;
        if (panel is null || canvas is null || cam is null) return;
        var scale = canvas.ScaleFactor;
        var area = canvas.Rect;
        var head = cam.WorldToScreenPoint(new Vector3(0, throwerTop + HeadRoom, 0)).Y / scale;
        var key = new Vector3(area.Width, area.Height, head);
        if (key == lastKey) return;
        lastKey = key;
        // The present to open comes down on a short view, so what it says stays in sight above it.
        if (present is not null)
        {
            var y = MathF.Min(presentHome.Y, cam.ViewRect.Max.Y - present.NewsReach - 0.15f);
            present.Transform.Position = presentHome with { Y = y };
            // Lowered far enough, its line stands on the snow of the hill, where the pale star colour would
            // not read; above the hill it stays pale against the night sky.
            if (hitMe is not null) hitMe.Color = hitMe.Transform.Position.Y < Layout.HillTopY ? OnSnow : hitMeColour;
        }
        Room = area.Height - head;
        Wide = Room < StackedRoom;

        panelHome.Apply(panel);
        normalHome.Apply(normal!);
        endlessHome.Apply(endless!);
        recordHome.Apply(record!);
        hintHome.Apply(hint!);
        if (hintText is not null) (hintText.Color, hintText.Shadow) = (hintColour, hintShadow);
        if (!Wide)
        {
            // A tall window: the block ends just above the field, the rest of the sky stays free.
            var drop = MathF.Max(0, Room - StackedRoom - TallSlack);
            panel.AnchorMin = Vector2.Zero;
            panel.AnchorMax = Vector2.One;
            panel.Pivot = new Vector2(0.5f, 0);
            panel.AnchoredPosition = Vector2.Zero;
            panel.SizeDelta = new Vector2(0, -drop);
            return;
        }

        normal!.AnchoredPosition += new Vector2(0, WideLift);
        endless!.AnchoredPosition += new Vector2(0, WideLift);
        // The record beside the endless button, its middle level with the button's.
        var beside = endlessHome.Position.X + endlessHome.Size.X * (1 - endlessHome.Pivot.X) + 16;
        var middle = endlessHome.Position.Y + WideLift + endlessHome.Size.Y * (0.5f - endlessHome.Pivot.Y);
        record!.Pivot = new Vector2(0, 0.5f);
        record.AnchoredPosition = new Vector2(beside, middle);
        // The hint at the bottom, centred unless the screens' buttons are in the way.
        var right = 0f;
        foreach (var r in bottomLeft) right = MathF.Max(right, r.ComputeRect().Right);
        var halfHint = hintHome.Size.X * 0.5f;
        var x = MathF.Max(0, right + 20 + halfHint - area.Width * 0.5f);
        hint!.AnchorMin = hint.AnchorMax = new Vector2(0.5f, 0);
        hint.Pivot = new Vector2(0.5f, 0);
        hint.AnchoredPosition = new Vector2(x, 44);
        // Over the snow, white would not read: the ink of the paper panels does.
        if (hintText is not null) (hintText.Color, hintText.Shadow) = (OnSnow, false);
    }
}
