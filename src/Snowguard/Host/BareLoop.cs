using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>The benchmark's baseline: a bare raylib loop that draws as many textured sprites, of the
/// same average size on screen, as the game's last frame did, from the game's own atlas, with nothing
/// else going on. The game's frame time is reported against it.</summary>
public static class BareLoop
{
    /// <summary>How many sprites the frame showed, and a size on screen in pixels with their average shape and
    /// their average filled area.</summary>
    public static (int Count, Vector2 AverageSize) Census(Runtime rt)
    {
        var cam = rt.MainCamera;
        if (cam is null) return (0, Vector2.Zero);
        var pixelsPerUnit = rt.Screen.Height / (2f * cam.OrthographicSize);
        var count = 0;
        var total = Vector2.Zero;
        var area = 0f;
        var (viewMin, viewMax) = cam.ViewRect;
        foreach (var r in rt.Objects.Renderers)
        {
            if (!r.ShouldDraw || !r.IsVisible) continue;
            var (min, max) = r.Bounds;
            total += (max - min) * pixelsPerUnit;
            // What is filled is the part on screen: the sky reaches far past the view.
            var seen = Vector2.Max(Vector2.Zero, Vector2.Min(max, viewMax) - Vector2.Max(min, viewMin)) * pixelsPerUnit;
            area += seen.X * seen.Y;
            count++;
        }
        if (count == 0) return (0, Vector2.Zero);
        // The average shape, scaled so the quads fill as many pixels as the frame's sprites did.
        var mean = total / count;
        var scale = mean.X * mean.Y > 0 ? MathF.Sqrt(area / count / (mean.X * mean.Y)) : 1f;
        return (count, mean * scale);
    }

    /// <summary>The game's frame against a bare loop drawing as many textured quads of the same sizes, in
    /// this run: the world's sprites, the menu's images and the text's glyphs, without any of the game.
    /// Prints the bare loop's times and the ratio of the medians.</summary>
    public static void Compare(TextWriter output, Runtime runtime, SceneRenderer scene, TextureCache textures, FrameTimings game)
    {
        var (count, size) = Census(runtime);
        var sprite = runtime.Objects.Renderers.FirstOrDefault(r => r.ShouldDraw && r.IsVisible)?.Sprite;
        if (count == 0 || sprite is null) return;
        var ui = scene.Ui;
        var text = scene.Text;
        var groups = new List<QuadGroup> { new(count, size) };
        if (ui.ImagesDrawn > 0) groups.Add(new(ui.ImagesDrawn, ui.ImageSizeSum / ui.ImagesDrawn));
        if (text.GlyphQuads > 0)
        {
            var glyph = text.GlyphSizeSum / text.GlyphQuads;
            groups.Add(new(text.GlyphQuads, new Vector2(glyph * 0.6f, glyph)));
        }
        var texture = textures.Get(sprite.Texture);
        var source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        var bare = Run(texture, source, groups, Math.Clamp(game.Count, 60, 600)).Summarise();
        var ours = game.Summarise();
        var described = string.Join(", ", groups.Select(g => $"{g.Count} of {g.Size.X:F0}x{g.Size.Y:F0} px"));
        output.WriteLine(bare.Describe($"bare loop ({described})"));
        var ratio = bare.P50 > 0 ? ours.P50 / bare.P50 : double.NaN;
        output.WriteLine($"game frame / bare loop (median): {ratio:F2}x (target <= 1.3x)");
    }

    /// <summary>A group of quads of one average size.</summary>
    public readonly record struct QuadGroup(int Count, Vector2 Size);

    public static FrameTimings Run(Texture2D texture, Rectangle source, int sprites, Vector2 size, int frames) =>
        Run(texture, source, new[] { new QuadGroup(sprites, size) }, frames);

    /// <summary>Draws each group's quads every frame: the world's sprites, the menu's images and the text's glyphs.</summary>
    public static FrameTimings Run(Texture2D texture, Rectangle source, IReadOnlyList<QuadGroup> groups, int frames)
    {
        var timings = new FrameTimings(frames);
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var last = Stopwatch.GetTimestamp();
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(14, 26, 58, 255));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var (sprites, size) in groups)
            {
                for (var i = 0; i < sprites; i++)
                {
                    // Spread over the window, drifting a little each frame like a live scene.
                    var x = (i * 97 + f * 3) % Math.Max(1, w - (int)size.X);
                    var y = (i * 53 + f) % Math.Max(1, h - (int)size.Y);
                    Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, size.X, size.Y), Vector2.Zero, 0f, Color.White);
                }
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            timings.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        return timings;
    }
}
