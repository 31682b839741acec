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
    /// <summary>How many sprites the frame showed and their average size on screen in pixels.</summary>
    public static (int Count, Vector2 AverageSize) Census(Runtime rt)
    {
        var cam = rt.MainCamera;
        if (cam is null) return (0, Vector2.Zero);
        var pixelsPerUnit = rt.Screen.Height / (2f * cam.OrthographicSize);
        var count = 0;
        var total = Vector2.Zero;
        foreach (var r in rt.Objects.Renderers)
        {
            if (!r.ShouldDraw || !r.IsVisible) continue;
            var (min, max) = r.Bounds;
            total += (max - min) * pixelsPerUnit;
            count++;
        }
        return (count, count == 0 ? Vector2.Zero : total / count);
    }

    public static FrameTimings Run(Texture2D texture, Rectangle source, int sprites, Vector2 size, int frames)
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
            for (var i = 0; i < sprites; i++)
            {
                // Spread over the window, drifting a little each frame like a live scene.
                var x = (i * 97 + f * 3) % Math.Max(1, w - (int)size.X);
                var y = (i * 53 + f) % Math.Max(1, h - (int)size.Y);
                Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, size.X, size.Y), Vector2.Zero, 0f, Color.White);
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
