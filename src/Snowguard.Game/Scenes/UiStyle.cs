using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.Content.Art;
using Snowguard.Game.State;
using static Snowguard.Game.Scenes.SceneKit;

namespace Snowguard.Game.Scenes;

/// <summary>The menu's one look: paper panels, chunky rounded buttons, the same type sizes everywhere.</summary>
public static class UiStyle
{
    public const float Title = 64;
    public const float Heading = 40;
    public const float Body = 28;
    public const float Small = 22;

    /// <summary>The words under the menu's round buttons.</summary>
    public const float IconLabel = 14;
    public const float ButtonText = 30;

    /// <summary>How much larger every text of the menu, panels, letters and the host's screens is drawn at each
    /// text size; the layouts leave room for the largest in both languages (Game/Texts/TextFitTests).</summary>
    public static float TextScale(TextSize size) => size switch
    {
        TextSize.Large => 1.15f,
        TextSize.Largest => 1.3f,
        _ => 1f,
    };

    public static readonly Color4 Ink = Palette.Ink;
    public static readonly Color4 White = Color4.White;
    public static readonly Color4 Dim = new(0.05f, 0.08f, 0.18f, 0.55f);

    /// <summary>Ink for what a choice costs, on paper.</summary>
    public static readonly Color4 Warning = Color4.Hex("#A4161A");

    /// <summary>A button's face: its picture, or a rounded fill in the button colour.</summary>
    public static UiImage Face(Sprite? sprite, Color4 fallback, float slice, float radius = 16) =>
        sprite is null ? Fill(fallback, radius) : Image(sprite, slice: slice);

    public static UiImage PrimaryFace(GameContent c) => Face(c.ButtonPrimary, Palette.ButtonPrimary, c.ButtonSlice);

    public static UiImage SecondaryFace(GameContent c) => Face(c.ButtonSecondary, Palette.ButtonSecondary, c.ButtonSlice);

    public static GameObject TextButton(GameContent c, string name, UiRect rect, string caption, Action onClick, bool primary = true) =>
        Ui(name, rect, primary ? PrimaryFace(c) : SecondaryFace(c), Button(onClick))
            .With(Ui("Label", UiRect.Fill(), Label(caption, ButtonText, White, outline: false, shadow: true)));

    public static UiImage RoundFace(GameContent c, bool primary) =>
        Face(primary ? c.RoundPrimary : c.RoundSecondary, primary ? Palette.ButtonPrimary : Palette.ButtonSecondary, 0, 42);

    public static GameObject IconButton(GameContent c, string name, UiRect rect, Sprite? icon, Action onClick, bool primary = false, string fallbackText = "") =>
        Ui(name, rect, RoundFace(c, primary), Button(onClick))
            .With(icon is null
                ? Ui("Icon", UiRect.Fill(6), Label(fallbackText, Small, White))
                : Ui("Icon", UiRect.Fill(12), Image(icon, keepAspect: true)));

    public static GameObject PaperPanel(GameContent c, string name, UiRect rect)
    {
        var face = c.Paper is null ? Fill(Palette.Paper, 22, blocks: true) : Image(c.Paper, blocks: true, slice: c.PaperSlice);
        // The paper is opaque inside its border, so the window leaves out what lies wholly behind it.
        face.Opaque = true;
        // Its deckled edge lies within the outer quarter of the border; only the rounded corners need all of it.
        if (c.Paper is not null) face.OpaqueEdge = c.PaperSlice / 4f;
        return Ui(name, rect, face);
    }

    public static GameObject Text(string name, UiRect rect, string text, float size, Color4 color, TextAlign align = TextAlign.Center, bool shadow = false, bool outline = false) =>
        Ui(name, rect, Label(text, size, color, align, outline, shadow));

    public static UiRect Row(float y, float height, float margin = 30) => new()
    {
        AnchorMin = new Vector2(0, 1),
        AnchorMax = new Vector2(1, 1),
        Pivot = new Vector2(0.5f, 1),
        AnchoredPosition = new Vector2(0, -y),
        SizeDelta = new Vector2(-2 * margin, height),
    };
}
