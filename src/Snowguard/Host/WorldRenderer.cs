/*
 * Draws what a camera sees as raylib calls, in two passes. Draw builds a WorldView that maps world
 * units to window pixels, then walks the sorted sprites and after them the sorted texts, so a text
 * is drawn after the sprites whatever its sorting order. DrawSprite culls, works out the quad and
 * reports it to the shared tally; DrawText places a label through the text painter. The caller
 * must have begun drawing, as nothing here does.
 */
using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;

namespace Snowguard.Host;

/// <summary>Draws the world through the main camera: sprites in sorting order (flipped by the sign of their
/// scale, rotated, tinted), then world-space texts centred on their objects with a soft shadow.</summary>
public sealed class WorldRenderer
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

    /// <summary>
    /// Counts sprites handed to raylib, not those culled or scaled to zero. A Draw that returns
    /// early on an empty window or view leaves the previous count.
    /// </summary>
    public int SpritesDrawn { get; private set; }

    public void Draw(Runtime runtime, Camera camera)
    {
        var (min, max) = camera.ViewRect;
        var w = runtime.Screen.Width;
        var h = runtime.Screen.Height;
        if (w <= 0 || h <= 0 || max.X <= min.X || max.Y <= min.Y) return;
        // Each axis has its own scale: a view from (-8, -4.5) to (8, 4.5) in a 1280x720 window
        // gives 1280 / 16 = 80 and 720 / 9 = 80 pixels per unit. The check above keeps both
        // divisors positive.
        var view = new WorldView(min, max, w / (max.X - min.X), h / (max.Y - min.Y), h);

        SpritesDrawn = 0;
        sprites.Update(runtime.Objects.Renderers);
        for (var i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (r.ShouldDraw && DrawSprite(r, view)) SpritesDrawn++;
        }

        texts.Update(runtime.Objects.TextMeshes);
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Enabled && !t.IsDestroyed && t.Text.Length > 0 && t.GameObject.ActiveInHierarchy) DrawText(t, view);
        }
    }

    private bool DrawSprite(SpriteRenderer r, in WorldView view)
    {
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
            // Half the diagonal reaches in every direction, so the angle does not matter: a 3 by 4
            // box becomes a 5 by 5 square about the same centre.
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
        // Raylib mirrors the picture when a source side is negative; the destination size stays
        // positive because it uses the absolute scale.
        var source = new Rectangle(rect.X, rect.Y, flipX ? -rect.Width : rect.Width, flipY ? -rect.Height : rect.Height);
        var p = t.Position;
        var dest = new Rectangle(view.ToWindowX(p.X), view.ToWindowY(p.Y), wpx, hpx);
        // The pivot counts from the bottom left; the window's origin is the top left. A flip mirrors the
        // picture about the pivot, so the pivot's place in the picture mirrors too.
        var px = flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        // A pivot 0.25 up from the bottom is 0.75 down from the top; flipped, it is 0.25 down.
        var py = flipY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y;
        var origin = new Vector2(px * wpx, py * hpx);
        var tint = DrawColor.Premultiplied(r.Color);
        // Raylib turns clockwise on screen, so the sign changes to make a positive world rotation
        // turn counter-clockwise. The destination's corner is the pivot's place, and origin shifts
        // the quad so that it turns about that point.
        Raylib.DrawTexturePro(texture, source, dest, origin, -rotation, tint);
        tally.Quad(new Rectangle(dest.X - origin.X, dest.Y - origin.Y, wpx, hpx), texture.Id, tint, rotation);
        tally.Mix(source);
        return true;
    }

    private void DrawText(TextMesh mesh, in WorldView view)
    {
        var size = mesh.CharacterSize * MathF.Abs(mesh.Transform.LossyScale.Y) * view.PixelsPerUnitY;
        // Text under one pixel high is skipped before a label is fetched for it.
        if (size < 1f) return;
        var label = text.Labels.Get(mesh, mesh.Text);
        var p = mesh.Transform.Position;
        var cx = view.ToWindowX(p.X);
        var cy = view.ToWindowY(p.Y);
        var width = label.WidthEm * size;
        // The box is centred on the object and twice the text size high: at size 40 and 3 em wide
        // it is 120 by 80, starting 60 left of and 40 above the centre.
        var box = new Rectangle(cx - width / 2f, cy - size, width, size * 2f);
        text.Draw(label, box, size, TextAlign.Center, mesh.Color, 1f, outline: false, shadow: true);
    }

    private readonly record struct WorldView(Vector2 Min, Vector2 Max, float PixelsPerUnitX, float PixelsPerUnitY, int ScreenHeight)
    {
        public float ToWindowX(float x) => (x - Min.X) * PixelsPerUnitX;
        /// <summary>
        /// World y grows upwards and window y downwards, so the view's bottom edge lands on
        /// ScreenHeight and its top edge on 0.
        /// </summary>
        public float ToWindowY(float y) => ScreenHeight - (y - Min.Y) * PixelsPerUnitY;
    }
}
