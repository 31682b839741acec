using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Host.Text;

namespace Snowguard.Host.Drawing;

/// <summary>Draws the world through the main camera: sprites in sorting order (flipped by the sign of their
/// scale, rotated, tinted), then world-space texts centred on their objects with a soft shadow.</summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly TextPainter text;
    private readonly DrawOrder<SpriteRenderer> sprites = new(static r => r.SortingOrder);
    private readonly DrawOrder<TextMesh> texts = new(static t => t.SortingOrder);

    private readonly DrawTally tally;

    public WorldRenderer(TextureCache textures, TextPainter text, DrawTally tally)
    {
        this.textures = textures;
        this.text = text;
        this.tally = tally;
    }

    public int SpritesDrawn { get; private set; }

    /// <summary>Whether the scenery that stands still is kept in a picture (<see cref="Backdrop"/>) instead of
    /// being drawn every frame. On by default; the bench turns it off in turns to time the old path.</summary>
    public bool KeepBackdrop { get; set; } = true;

    /// <summary>The kept scenery.</summary>
    public Backdrop Backdrop { get; } = new();

    private SpriteQuad[] quads = new SpriteQuad[64];

    /// <summary>Whether sprites wholly behind an opaque panel of the UI (<see cref="Covers"/>) are left out.
    /// On by default; the bench's old-path rounds draw them, as before.</summary>
    public bool LeaveOutHidden { get; set; } = true;

    /// <summary>Window rectangles the UI covers opaquely this frame (filled before the world is drawn).</summary>
    public List<Rectangle> Covers { get; } = new();

    /// <summary>Sprites left out in the last frame because a panel hid them.</summary>
    public int SpritesHidden { get; private set; }

    public void Draw(Runtime runtime, Camera camera)
    {
        var (min, max) = camera.ViewRect;
        var w = runtime.Screen.Width;
        var h = runtime.Screen.Height;
        if (w <= 0 || h <= 0 || max.X <= min.X || max.Y <= min.Y) return;
        var view = new WorldView(min, max, w / (max.X - min.X), h / (max.Y - min.Y), h);

        SpritesDrawn = 0;
        sprites.Update(runtime.Objects.Renderers);
        var count = 0;
        SpritesHidden = 0;
        for (var i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!r.ShouldDraw || !Place(r, view, out var quad)) continue;
            // Still scenery stays in the kept picture whatever covers it, so that picture does not change.
            if (!quad.Still && Hidden(quad))
            {
                SpritesHidden++;
                continue;
            }
            if (count == quads.Length) Array.Resize(ref quads, quads.Length * 2);
            quads[count++] = quad;
        }
        SpritesDrawn = count;
        var shown = quads.AsSpan(0, count);
        var from = KeepBackdrop ? DrawKept(shown, DrawColor.Premultiplied((camera.Background).WithAlpha(1f)), w, h) : 0;
        for (var i = from; i < count; i++) Draw(shown[i]);

        texts.Update(runtime.Objects.TextMeshes);
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Enabled && !t.IsDestroyed && t.Text.Length > 0 && t.GameObject.ActiveInHierarchy) DrawText(t, view);
        }
    }

    /// <summary>The still sprites drawn first (the back) and the last unbroken run of still sprites after them
    /// (the front) come from the kept picture; what lies between them is drawn over it, behind the front.
    /// Returns where the sprites drawn as usual begin.</summary>
    private int DrawKept(ReadOnlySpan<SpriteQuad> shown, Color clear, int w, int h)
    {
        var back = 0;
        while (back < shown.Length && shown[back].Still) back++;
        if (back == 0) return 0;
        var frontEnd = shown.Length;
        while (frontEnd > back && !shown[frontEnd - 1].Still) frontEnd--;
        var frontStart = frontEnd;
        while (frontStart > back && shown[frontStart - 1].Still) frontStart--;
        if (frontStart == frontEnd || !Backdrop.CanMask)
        {
            // No front run (or no way to keep what moves behind it): only the back is kept.
            frontStart = frontEnd = back;
        }
        var signature = 0xCBF29CE484222325UL;
        signature = Sign(signature, shown[..back]);
        signature = Sign(signature ^ (ulong)back, shown[frontStart..frontEnd]);
        signature = (signature ^ ((uint)clear.R << 24 | (uint)clear.G << 16 | (uint)clear.B << 8 | clear.A)) * 0x100000001B3;
        if (!tally.CountOnly)
        {
            Backdrop.Keep(signature, w, h, clear, shown[..back], shown[frontStart..frontEnd]);
            Backdrop.Show(w, h);
        }
        tally.Quad(new Rectangle(0, 0, w, h), Backdrop.Whole.Texture.Id, Color.White);
        tally.Mix((uint)signature);
        tally.Mix((uint)(signature >> 32));
        if (frontStart == back) return back;
        var between = shown[back..frontStart];
        if (!tally.CountOnly) Backdrop.DrawBehindFront(between);
        foreach (ref readonly var q in between) Count(q);
        return frontEnd;
    }

    private bool Hidden(in SpriteQuad q)
    {
        if (Covers.Count == 0) return false;
        var c = q.Covered;
        if (q.Rotation != 0)
        {
            // Turned about its origin: the circle it can sweep holds it.
            var reach = MathF.Sqrt(c.Width * c.Width + c.Height * c.Height);
            c = new Rectangle(q.Dest.X - reach, q.Dest.Y - reach, 2 * reach, 2 * reach);
        }
        foreach (var cover in Covers)
            if (c.X >= cover.X && c.Y >= cover.Y && c.X + c.Width <= cover.X + cover.Width && c.Y + c.Height <= cover.Y + cover.Height) return true;
        return false;
    }

    private static ulong Sign(ulong hash, ReadOnlySpan<SpriteQuad> run)
    {
        foreach (ref readonly var q in run)
        {
            hash = Mix(hash, q.Texture.Id);
            hash = Mix(hash, q.Source.X, q.Source.Y, q.Source.Width, q.Source.Height);
            hash = Mix(hash, q.Dest.X, q.Dest.Y, q.Dest.Width, q.Dest.Height);
            hash = Mix(hash, q.Origin.X, q.Origin.Y, q.Rotation, 0f);
            hash = Mix(hash, (uint)q.Tint.R << 24 | (uint)q.Tint.G << 16 | (uint)q.Tint.B << 8 | q.Tint.A);
        }
        return hash;
    }

    private static ulong Mix(ulong hash, uint value) => (hash ^ value) * 0x100000001B3;

    private static ulong Mix(ulong hash, float a, float b, float c, float d) =>
        Mix(Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(a)), BitConverter.SingleToUInt32Bits(b)), BitConverter.SingleToUInt32Bits(c)), BitConverter.SingleToUInt32Bits(d));

    private void Draw(in SpriteQuad q)
    {
        if (!tally.CountOnly) q.Draw();
        Count(q);
    }

    private void Count(in SpriteQuad q)
    {
        tally.Quad(q.Covered, q.Texture.Id, q.Tint, -q.Rotation);
        tally.Mix(q.Source);
    }

    /// <summary>Where the sprite lands on the window, or false when it is not on it.</summary>
    private bool Place(SpriteRenderer r, in WorldView view, out SpriteQuad quad)
    {
        quad = default;
        var sprite = r.Sprite!;
        var t = r.Transform;
        var scale = t.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var rotation = t.Rotation;
        var (bmin, bmax) = r.Bounds;
        if (rotation != 0)
        {
            // Bounds ignore rotation: grow them to the rotated sprite's reach before culling.
            var reach = Vector2.Distance(bmin, bmax) / 2f;
            var c = (bmin + bmax) / 2f;
            bmin = c - new Vector2(reach);
            bmax = c + new Vector2(reach);
        }
        if (bmax.X < view.Min.X || bmin.X > view.Max.X || bmax.Y < view.Min.Y || bmin.Y > view.Max.Y) return false;

        var texture = textures.Get(sprite.Texture);
        var size = sprite.WorldSize;
        var wpx = size.X * MathF.Abs(scale.X) * view.PixelsPerUnitX;
        var hpx = size.Y * MathF.Abs(scale.Y) * view.PixelsPerUnitY;
        var flipX = scale.X < 0;
        var flipY = scale.Y < 0;
        var rect = sprite.Rect;
        var source = new Rectangle(rect.X, rect.Y, flipX ? -rect.Width : rect.Width, flipY ? -rect.Height : rect.Height);
        var p = t.Position;
        var dest = new Rectangle(view.ToWindowX(p.X), view.ToWindowY(p.Y), wpx, hpx);
        // The pivot counts from the bottom left; the window's origin is the top left. A flip mirrors the
        // picture about the pivot, so the pivot's place in the picture mirrors too.
        var px = flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        var py = flipY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y;
        var origin = new Vector2(px * wpx, py * hpx);
        quad = new SpriteQuad(texture, source, dest, origin, -rotation, DrawColor.Premultiplied(r.Color), r.Still);
        return true;
    }

    private void DrawText(TextMesh mesh, in WorldView view)
    {
        var size = mesh.CharacterSize * MathF.Abs(mesh.Transform.LossyScale.Y) * view.PixelsPerUnitY;
        if (size < 1f) return;
        var label = text.Labels.Get(mesh, mesh.Text);
        var p = mesh.Transform.Position;
        var cx = view.ToWindowX(p.X);
        var cy = view.ToWindowY(p.Y);
        var width = label.WidthEm * size;
        var box = new Rectangle(cx - width / 2f, cy - size, width, size * 2f);
        text.Draw(label, box, size, TextAlign.Center, mesh.Color, 1f, outline: false, shadow: true);
    }

    private readonly record struct WorldView(Vector2 Min, Vector2 Max, float PixelsPerUnitX, float PixelsPerUnitY, int ScreenHeight)
    {
        public float ToWindowX(float x) => (x - Min.X) * PixelsPerUnitX;
        public float ToWindowY(float y) => ScreenHeight - (y - Min.Y) * PixelsPerUnitY;
    }

    public void Dispose() => Backdrop.Dispose();
}
