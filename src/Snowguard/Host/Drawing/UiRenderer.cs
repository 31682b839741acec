using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Host.Text;

namespace Snowguard.Host.Drawing;

/// <summary>Draws the screen-space UI: canvases in sorting order, each tree depth first over active objects
/// (children after their parent, in child order). Groups multiply their alpha into the subtree; images are
/// sprites (stretched, nine-sliced or aspect-kept) or rounded fills; texts wrap to their rectangle.
/// Buttons brighten under the pointer and dip briefly when pressed. A toggle's on and off looks are the
/// game's own (its images), so the host adds none.</summary>
public sealed class UiRenderer
{
    private const float PressSeconds = 0.18f;

    private readonly TextureCache textures;
    private readonly TextPainter text;
    private readonly DrawOrder<Canvas> canvases = new(static c => c.SortingOrder);
    private Frame frame;

    private readonly DrawTally tally;

    public UiRenderer(TextureCache textures, TextPainter text, DrawTally tally)
    {
        this.textures = textures;
        this.text = text;
        this.tally = tally;
    }

    /// <summary>Images drawn in the last frame and the sum of their sizes on screen (for the benchmark).</summary>
    public int ImagesDrawn { get; private set; }

    public Vector2 ImageSizeSum { get; private set; }

    public void Draw(Runtime runtime)
    {
        ImagesDrawn = 0;
        ImageSizeSum = Vector2.Zero;
        canvases.Update(runtime.Objects.Canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            var scale = canvas.ScaleFactor;
            frame = new Frame(scale, runtime.Screen.Height, runtime.Input.PointerPosition / scale, runtime.Time.UnscaledTimeSinceStart);
            Walk(canvas.GameObject, 1f, Feedback.None);
        }
    }

    /// <summary>The window rectangles the UI will cover with opaque pictures (<see cref="UiImage.Opaque"/>, at
    /// full alpha): world sprites wholly inside one are hidden, so the world leaves them out.</summary>
    public void CollectCovers(Runtime runtime, List<Rectangle> covers)
    {
        covers.Clear();
        canvases.Update(runtime.Objects.Canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            frame = new Frame(canvas.ScaleFactor, runtime.Screen.Height, Vector2.Zero, 0f);
            Covers(canvas.GameObject, covers);
        }
    }

    private static void AddCover(List<Rectangle> covers, Rectangle box, float insetX, float insetY)
    {
        if (box.Width > 2 * insetX && box.Height > 2 * insetY)
            covers.Add(new Rectangle(box.X + insetX, box.Y + insetY, box.Width - 2 * insetX, box.Height - 2 * insetY));
    }

    private void Covers(GameObject obj, List<Rectangle> covers)
    {
        if (!obj.ActiveSelf) return;
        // Anything less than full alpha on the way down lets the world show through.
        if (obj.GetComponent<UiGroup>() is { } group && group.Alpha < 1f) return;
        if (obj.GetComponent<UiImage>() is { Enabled: true, Opaque: true, PreserveAspect: false } image && image.Color.Saturated().A >= 1f
            && obj.GetComponent<UiButton>() is null && obj.GetComponent<UiRect>() is { } place)
        {
            var box = ToWindow(place.ComputeRect(), Feedback.None);
            var inset = image.Sprite is { } sprite ? image.SliceBorder / sprite.PixelsPerUnit * frame.Scale : image.CornerRadius * frame.Scale;
            var edge = image.Sprite is { } sliced && image.OpaqueEdge > 0 ? MathF.Min(inset, image.OpaqueEdge / sliced.PixelsPerUnit * frame.Scale) : inset;
            // Two crossed rectangles where the sides are opaque nearer the edge than the corners: the tall one and the wide one.
            AddCover(covers, box, edge, inset);
            if (edge < inset) AddCover(covers, box, inset, edge);
        }
        var children = obj.Transform;
        for (var i = 0; i < children.ChildCount; i++) Covers(children.GetChild(i).GameObject, covers);
    }

    private void Walk(GameObject obj, float alpha, Feedback feedback)
    {
        if (!obj.ActiveSelf) return;
        var group = obj.GetComponent<UiGroup>();
        if (group is not null)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (alpha <= 0.003f) return;
        }
        var place = obj.GetComponent<UiRect>();
        if (place is not null)
        {
            var rect = place.ComputeRect();
            if (obj.GetComponent<UiButton>() is { Interactable: true } button) feedback = ButtonFeedback(button, rect);
            var box = ToWindow(rect, feedback);
            if (obj.GetComponent<UiImage>() is { Enabled: true } image) DrawImage(image, box, alpha, feedback);
            if (obj.GetComponent<UiText>() is { Enabled: true } label && label.Text.Length > 0)
                DrawText(label, place, box, alpha, feedback);
        }
        var children = obj.Transform;
        for (var i = 0; i < children.ChildCount; i++) Walk(children.GetChild(i).GameObject, alpha, feedback);
    }

    private Feedback ButtonFeedback(UiButton button, UiRectangle rect)
    {
        var scale = 1f;
        var brighten = 1f;
        if (rect.Contains(frame.Pointer))
        {
            brighten = 1.1f;
            scale = 1.02f;
        }
        var since = frame.Now - button.LastPressTime;
        if (since >= 0 && since < PressSeconds) scale *= 1f - 0.07f * MathF.Sin(MathF.PI * since / PressSeconds);
        return new Feedback(rect.Center, scale, brighten);
    }

    private Rectangle ToWindow(UiRectangle r, Feedback f)
    {
        var x = f.Center.X + (r.X - f.Center.X) * f.Scale;
        var y = f.Center.Y + (r.Y - f.Center.Y) * f.Scale;
        var s = frame.Scale;
        var w = r.Width * f.Scale * s;
        var h = r.Height * f.Scale * s;
        return new Rectangle(x * s, frame.ScreenHeight - y * s - h, w, h);
    }

    private void DrawImage(UiImage image, Rectangle box, float alpha, Feedback f)
    {
        ImagesDrawn++;
        ImageSizeSum += new Vector2(box.Width, box.Height);
        if (box.Width <= 0 || box.Height <= 0) return;
        var color = DrawColor.Premultiplied(DrawColor.Brighten(image.Color, f.Brighten), alpha);
        if (color.A == 0) return;
        tally.Quad(box, image.Sprite is { } drawn ? textures.Get(drawn.Texture).Id : 0, color);
        if (image.Sprite is not { } sprite)
        {
            if (tally.CountOnly) return;
            var radius = image.CornerRadius * frame.Scale * f.Scale;
            if (radius < 0.5f) Raylib.DrawRectangleRec(box, color);
            else
            {
                var shorter = MathF.Min(box.Width, box.Height);
                var roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
                var segments = Math.Clamp((int)(radius / 2.5f), 4, 24);
                Raylib.DrawRectangleRounded(box, roundness, segments, color);
            }
            return;
        }
        var texture = textures.Get(sprite.Texture);
        var src = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        tally.Mix(src);
        if (tally.CountOnly) return;
        if (image.SliceBorder > 0)
        {
            // The border is given in texels; the sprite's scale turns it into canvas units.
            var border = image.SliceBorder / sprite.PixelsPerUnit * frame.Scale * f.Scale;
            NineSlice.Draw(texture, src, image.SliceBorder, box, border, color);
            return;
        }
        if (image.PreserveAspect) box = Fit(box, src.Width / src.Height);
        Raylib.DrawTexturePro(texture, src, box, Vector2.Zero, 0f, color);
    }

    private static Rectangle Fit(Rectangle box, float aspect)
    {
        if (aspect <= 0 || !float.IsFinite(aspect)) return box;
        var w = box.Width;
        var h = w / aspect;
        if (h > box.Height)
        {
            h = box.Height;
            w = h * aspect;
        }
        return new Rectangle(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h);
    }

    /// <summary>A text's size in window pixels: its font size under its object's scale, the canvas's scale,
    /// the player's text size and a press's feedback.</summary>
    public static float TextSize(UiText label, UiRect place, float canvasScale, float textScale, float feedback = 1f) =>
        label.FontSize * MathF.Abs(place.Transform.LocalScale.Y) * canvasScale * textScale * feedback;

    /// <summary>A rectangle of the canvas in window pixels (top-left origin), before any press feedback.</summary>
    public static Rectangle ToWindow(UiRectangle r, float canvasScale, int screenHeight) =>
        new(r.X * canvasScale, screenHeight - r.Y * canvasScale - r.Height * canvasScale, r.Width * canvasScale, r.Height * canvasScale);

    private void DrawText(UiText label, UiRect place, Rectangle box, float alpha, Feedback f)
    {
        var size = TextSize(label, place, frame.Scale, text.TextScale, f.Scale);
        if (size < 1f) return;
        var wrapEm = box.Width > 0 ? box.Width / size : float.PositiveInfinity;
        var laidOut = text.Labels.Get(label, label.Text, wrapEm);
        text.Draw(laidOut, box, size, label.Align, DrawColor.Brighten(label.Color, f.Brighten), alpha, label.Outline, label.Shadow);
    }

    private readonly record struct Frame(float Scale, int ScreenHeight, Vector2 Pointer, float Now);

    private readonly record struct Feedback(Vector2 Center, float Scale, float Brighten)
    {
        public static readonly Feedback None = new(Vector2.Zero, 1f, 1f);
    }
}
