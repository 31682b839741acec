using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Host.Text;

namespace Snowguard.Host.Screens;

/// <summary>The controls the host's own screens are drawn with, in the game's look: chunky rounded buttons
/// with a darker lip, switches, sliders and choices with arrows, on the paper panel of
/// <see cref="OverlayKit"/>. Sizes are in units of a 1280×720 window; text shrinks to fit its box.</summary>
public sealed class HostControls
{
    private static readonly Color4 SwitchOn = Color4.Hex("#3FA34D");
    private static readonly Color4 SwitchOff = Color4.Hex("#9AA5B1");
    private static readonly Color4 White = Color4.White;

    private readonly TextPainter text;

    public HostControls(TextPainter text) => this.text = text;

    public TextPainter Text => text;

    /// <summary>The language the screens speak now (the painter's).</summary>
    public Catalogue Texts => text.Texts;

    private Catalogue? percentIn;
    private string[] percents = [];

    /// <summary>"0%" to "100%" the language's way, made once per language, so a slider's number makes no new text.</summary>
    public string PercentOf(float volume)
    {
        var texts = text.Texts;
        if (!ReferenceEquals(texts, percentIn))
        {
            percents = Enumerable.Range(0, 101).Select(p => texts.Format(TextKey.SettingsPercent, p)).ToArray();
            percentIn = texts;
        }
        return percents[(int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f)];
    }

    /// <summary>Draws <paramref name="s"/> (cached under <paramref name="owner"/>) in <paramref name="box"/>,
    /// at <paramref name="size"/> pixels or smaller so it fits the box's width.</summary>
    public void Label(object owner, string s, Rectangle box, float size, TextAlign align, Color4 color, float alpha, bool shadow = false)
    {
        var label = text.Labels.Get(owner, s);
        if (label.WidthEm > 0) size = MathF.Min(size, box.Width / label.WidthEm);
        text.Draw(label, box, size, align, color, alpha, false, shadow);
    }

    public static bool Over(Vector2? pointer, Rectangle box) => pointer is { } p && Raylib.CheckCollisionPointRec(p, box);

    /// <summary>A button: red (primary) or night blue, brighter under the pointer.</summary>
    public void Button(object owner, string caption, Rectangle box, float u, bool primary, bool hovered, float alpha)
    {
        var face = primary ? HostPalette.Primary : HostPalette.Secondary;
        if (hovered) face = DrawColor.Brighten(face, 1.15f);
        var roundness = 0.45f;
        var lip = new Rectangle(box.X, box.Y + 5f * u, box.Width, box.Height);
        Raylib.DrawRectangleRounded(lip, roundness, 12, DrawColor.Premultiplied(DrawColor.Brighten(face, 0.62f), alpha));
        Raylib.DrawRectangleRounded(box, roundness, 12, DrawColor.Premultiplied(face, alpha));
        var shine = new Rectangle(box.X + 14f * u, box.Y + 6f * u, box.Width - 28f * u, box.Height * 0.22f);
        Raylib.DrawRectangleRounded(shine, 1f, 8, DrawColor.Premultiplied(White, 0.16f * alpha));
        var inner = new Rectangle(box.X + 12f * u, box.Y, box.Width - 24f * u, box.Height);
        Label(owner, caption, inner, 30f * u, TextAlign.Center, White, alpha, shadow: true);
    }

    /// <summary>A switch at the right of <paramref name="box"/>, with "On" or "Off" written beside it.</summary>
    public void Switch(object owner, bool on, Rectangle box, float u, float alpha)
    {
        var pill = new Rectangle(box.X + box.Width - 84f * u, box.Y + box.Height / 2f - 20f * u, 84f * u, 40f * u);
        Raylib.DrawRectangleRounded(pill, 1f, 16, DrawColor.Premultiplied(on ? SwitchOn : SwitchOff, alpha));
        Raylib.DrawRectangleRoundedLinesEx(pill, 1f, 16, MathF.Max(1f, 2.5f * u), DrawColor.Premultiplied(HostPalette.Ink, 0.55f * alpha));
        var knob = new Vector2(on ? pill.X + pill.Width - 20f * u : pill.X + 20f * u, pill.Y + pill.Height / 2f);
        Raylib.DrawCircleV(knob + new Vector2(0, 2f * u), 15f * u, DrawColor.Premultiplied(Color4.Black, 0.2f * alpha));
        Raylib.DrawCircleV(knob, 15f * u, DrawColor.Premultiplied(White, alpha));
        var word = new Rectangle(box.X, box.Y, box.Width - 96f * u, box.Height);
        Label(owner, Texts[on ? TextKey.SettingsOn : TextKey.SettingsOff], word, 24f * u, TextAlign.Right, HostPalette.Secondary, alpha);
    }

    /// <summary>A slider: the track filled up to the value, a round knob, the value written at the right.</summary>
    public void Slider(object owner, float value, Rectangle box, Rectangle track, float u, bool active, float alpha)
    {
        value = Math.Clamp(value, 0f, 1f);
        var ink = HostPalette.Ink;
        Raylib.DrawRectangleRounded(track, 1f, 8, DrawColor.Premultiplied(ink, 0.22f * alpha));
        var filled = new Rectangle(track.X, track.Y, MathF.Max(track.Height, track.Width * value), track.Height);
        Raylib.DrawRectangleRounded(filled, 1f, 8, DrawColor.Premultiplied(HostPalette.Secondary, alpha));
        var knob = new Vector2(track.X + track.Width * value, track.Y + track.Height / 2f);
        var r = (active ? 16f : 14f) * u;
        Raylib.DrawCircleV(knob + new Vector2(0, 2f * u), r, DrawColor.Premultiplied(Color4.Black, 0.22f * alpha));
        Raylib.DrawCircleV(knob, r, DrawColor.Premultiplied(HostPalette.Paper, alpha));
        Raylib.DrawCircleLinesV(knob, r, DrawColor.Premultiplied(ink, alpha));
        Raylib.DrawCircleV(knob, r * 0.45f, DrawColor.Premultiplied(HostPalette.Primary, alpha));
        var number = new Rectangle(track.X + track.Width + 26f * u, box.Y, box.X + box.Width - track.X - track.Width - 26f * u, box.Height);
        Label(owner, PercentOf(value), number, 24f * u, TextAlign.Right, HostPalette.Secondary, alpha);
    }

    /// <summary>A choice: the value between a step-back and a step-on arrow.</summary>
    public void Choice(object owner, string value, Rectangle box, Rectangle back, Rectangle on, float u, Vector2? hover, float alpha)
    {
        Arrow(back, u, -1, Over(hover, back), alpha);
        Arrow(on, u, 1, Over(hover, on), alpha);
        var middle = new Rectangle(back.X + back.Width + 6f * u, box.Y, on.X - back.X - back.Width - 12f * u, box.Height);
        Label(owner, value, middle, 26f * u, TextAlign.Center, HostPalette.Ink, alpha);
    }

    private static void Arrow(Rectangle box, float u, int direction, bool hovered, float alpha)
    {
        var face = hovered ? DrawColor.Brighten(HostPalette.Secondary, 1.2f) : HostPalette.Secondary;
        var c = new Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f);
        Raylib.DrawCircleV(c + new Vector2(0, 3f * u), box.Height / 2f, DrawColor.Premultiplied(DrawColor.Brighten(face, 0.62f), alpha));
        Raylib.DrawCircleV(c, box.Height / 2f, DrawColor.Premultiplied(face, alpha));
        var s = box.Height * 0.22f;
        var tip = c + new Vector2(direction * s, 0);
        var top = c + new Vector2(-direction * s * 0.7f, -s);
        var bottom = c + new Vector2(-direction * s * 0.7f, s);
        // raylib wants the corners counter-clockwise on screen.
        if (direction > 0) Raylib.DrawTriangle(top, bottom, tip, DrawColor.Premultiplied(White, alpha));
        else Raylib.DrawTriangle(top, tip, bottom, DrawColor.Premultiplied(White, alpha));
    }

    /// <summary>The soft band behind the row under the pointer.</summary>
    public static void RowHighlight(Rectangle row, float u, float alpha)
    {
        var band = new Rectangle(row.X - 14f * u, row.Y + 2f * u, row.Width + 28f * u, row.Height - 4f * u);
        Raylib.DrawRectangleRounded(band, 0.5f, 10, DrawColor.Premultiplied(HostPalette.Highlight, 0.3f * alpha));
    }
}
