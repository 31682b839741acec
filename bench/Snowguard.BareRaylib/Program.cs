using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Snowguard.BareRaylib;

/// <summary>The ratio script's baseline: the least a raylib program in .NET can be. It opens the same window
/// the game does, makes one small texture, and draws a given number of quads covering a given number of
/// screens, at a given rate (0: as fast as it can) for a given time, with nothing else going on. It prints
/// when its first frame was shown (milliseconds after the process started) and its resident memory then
/// and at the end; the script measures its processor time from outside, as it does the game's.
/// Arguments: [--quads N] [--screens F] [--fps R] [--seconds S] [--opaque].</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int quads = 100, fps = 60;
        double screens = 1.0, seconds = 5;
        var opaque = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--quads": quads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screens": screens = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--opaque": opaque = true; break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Snowguard");
        Raylib.SetTargetFPS(fps);
        var image = Raylib.GenImageGradientLinear(64, 64, 0, new Color(255, 255, 255, 255), new Color(120, 160, 255, 200));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Each quad covers an equal share of the fill, as a square.
        var side = quads > 0 ? (float)Math.Sqrt(screens * 1280 * 720 / quads) : 0f;
        var source = new Rectangle(0, 0, 64, 64);
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(14, 26, 58, 255));
            Raylib.BeginBlendMode(opaque ? BlendMode.Custom : BlendMode.AlphaPremultiply);
            for (var i = 0; i < quads; i++)
            {
                var x = (i * 97 + frame * 3) % Math.Max(1, 1280 - (int)side);
                var y = (i * 53 + frame) % Math.Max(1, 720 - (int)side);
                Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, side, side), Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            if (++frame == 1)
            {
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first frame drawn {(DateTime.UtcNow - started).TotalMilliseconds:F0} ms after the process started, {Environment.WorkingSet / 1048576} MB resident"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frame} in {clock.Elapsed.TotalSeconds:F2} s, {Environment.WorkingSet / 1048576} MB resident"));
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
