using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Host.Drawing;
using Snowguard.Host.Window;

namespace Snowguard.Host.Bench;

/// <summary>The benchmark's baseline: a bare raylib loop that draws as many textured quads, of the same
/// sizes on screen, as the game's last frame did (the world's sprites, the menu's images and the text's
/// glyphs), from the game's own atlas, with nothing else going on. The window bench runs it in rounds
/// between the game's frames.</summary>
public static class BareLoop
{
    /// <summary>The bare loop's frames: its draw calls, the driver's part, and the whole frame.</summary>
    public sealed class Timings
    {
        public Timings(int capacity)
        {
            Submits = new FrameTimings(capacity);
            Shows = new FrameTimings(capacity);
            Frames = new FrameTimings(capacity);
        }

        public FrameTimings Submits { get; }
        public FrameTimings Shows { get; }
        public FrameTimings Frames { get; }
    }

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

    /// <summary>One bare round of <paramref name="frames"/> frames drawing what the game's last frame drew;
    /// returns what it drew, or null when the frame showed nothing to copy.</summary>
    public static string? Rounds(Timings into, Runtime runtime, SceneRenderer scene, TextureCache textures, int frames)
    {
        var (count, size) = Census(runtime);
        SpriteRenderer? shown = null;
        foreach (var r in runtime.Objects.Renderers)
        {
            if (!r.ShouldDraw || !r.IsVisible) continue;
            shown = r;
            break;
        }
        if (count == 0 || shown?.Sprite is not { } sprite) return null;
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
        Run(texture, source, groups, frames, into);
        return string.Join(", ", groups.Select(g => $"{g.Count} of {g.Size.X:F0}x{g.Size.Y:F0} px"));
    }

    /// <summary>A group of quads of one average size.</summary>
    public readonly record struct QuadGroup(int Count, Vector2 Size);

    /// <summary>Draws each group's quads every frame: the world's sprites, the menu's images and the text's glyphs.</summary>
    public static void Run(Texture2D texture, Rectangle source, IReadOnlyList<QuadGroup> groups, int frames, Timings into)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var last = Stopwatch.GetTimestamp();
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            var start = Stopwatch.GetTimestamp();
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
            var submitted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            into.Submits.Add(Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds);
            into.Shows.Add(Stopwatch.GetElapsedTime(submitted, now).TotalMilliseconds);
            // The first frame of a round follows a game frame; its time is the bare loop's own.
            into.Frames.Add(Stopwatch.GetElapsedTime(f == 0 ? start : last, now).TotalMilliseconds);
            last = now;
        }
    }
}
