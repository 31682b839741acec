/*
 * Runs the window host on a virtual display and checks what comes out: pixels, frame pace, camera
 * and menu after resizing, kept scenery, and the stored window placement. A test turns
 * command-line arguments into options with scripted input and a last frame, sets its callbacks,
 * and calls Run, which returns an exit code when the frames are done. AfterFrame collects values
 * during the run; host.Stats and the screenshot are read afterwards. One test starts the
 * executable instead and sees only its exit code, its output and its picture.
 */
using System.Diagnostics;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Host.Window;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Window;

/// <summary>Real windows under Xvfb. Each test is skipped, saying why, when no display can be had (no
/// DISPLAY and no Xvfb installed), and fails for it on CI.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// The allowed difference per colour channel: for the background's red of 32, anything from 18
    /// to 46 passes.
    /// </summary>
    private const int Tolerance = 14;

    /// <summary>
    /// A fixture that outlives the test, whereas xUnit makes a new instance of this class for each
    /// test.
    /// </summary>
    private readonly XvfbDisplay display;
    private readonly ITestOutputHelper output;

    public WindowTests(XvfbDisplay display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    /// <summary>
    /// Called before anything else in a test, so that no window is opened where there is no
    /// display.
    /// </summary>
    private void NeedDisplay() => Needs.Piece(display.IsAvailable, display.Reason);

    /// <summary>
    /// Goes through the real argument parser, so a test uses the same switches as a player would.
    /// The arguments must parse, or there are no options to return.
    /// </summary>
    private static HostOptions Options(params string[] args) => CommandLine.Parse(args).Options!;

    [Fact]
    public void The_check_scene_draws_sprites_text_and_ui_where_they_belong_WhenDisplayAvailable()
    {
        NeedDisplay();
        // The random part keeps test runs on the same machine from overwriting each other's
        // picture.
        var shot = Path.Combine(Path.GetTempPath(), $"snowguard-check-{Guid.NewGuid():N}.png");
        var scene = new HostCheckScene();
        var log = new StringWriter();
        // As the executable runs it: each texture lets its pixels go once uploaded, and still draws.
        var host = new WindowHost(Options("--screenshot", shot, "--after-frames", "20", "--click", "1160,660@3"), log, log) { OwnsProcess = true };
        // Returns by itself once the screenshot of frame 20 is taken; the frame count below
        // confirms it.
        var code = host.Run(scene.Install);
        output.WriteLine(log.ToString());
        Assert.Equal(0, code);
        try
        {
            // Disposed when the try block is left, before the finally block moves or deletes the
            // file.
            using var png = new PngPixels(shot);
            // Checked first, because the fixed pixel positions below hold only at this size.
            Assert.Equal((1280, 720), (png.Width, png.Height));
            (int, int, int) Px(float worldX, float worldY) => png.At(HostCheckScene.WindowPixel(worldX, worldY));
            var red = (255, 0, 0);
            var blue = (0, 0, 255);
            var green = (0, 255, 0);
            var yellow = (255, 255, 0);
            var background = (32, 64, 96);

            // Each half is sampled half a unit from the sprite's middle, at x = -4 and x = 4.
            // Mirroring must swap the two colours.
            Near(red, Px(-4.5f, 3), "plain sprite, left half");
            Near(blue, Px(-3.5f, 3), "plain sprite, right half");
            Near(blue, Px(3.5f, 3), "mirrored sprite, left half");
            Near(red, Px(4.5f, 3), "mirrored sprite, right half");
            // The four-colour sprite is red and blue on top, green and yellow below. Two samples
            // are enough to tell it upright, upside down and turned.
            Near(red, Px(-4.5f, 0.5f), "quarters, top left");
            Near(yellow, Px(-3.5f, -0.5f), "quarters, bottom right");
            Near(green, Px(-0.5f, 0.5f), "upside down: the bottom row on top");
            Near(red, Px(-0.5f, -0.5f), "upside down: the top row below");
            Near(blue, Px(3.5f, 0.5f), "turned a quarter anticlockwise: top right now top left");
            Near(red, Px(3.5f, -0.5f), "turned a quarter anticlockwise: top left now bottom left");
            // Samples on both sides of x = -4: a sprite hung from its centre would also cover the
            // second point.
            Near(red, Px(-3.5f, -2.5f), "pivot at the bottom left: the sprite lies right of and above its place");
            Near(background, Px(-4.5f, -2.5f), "nothing left of a bottom-left pivot");
            Near(green, Px(0, -3), "a colour above 1 saturates");
            // White at half strength over (32, 64, 96): (255 + 32) / 2 is about 144, and likewise
            // 160 and 176.
            Near((144, 160, 176), Px(2, -3), "half alpha over the background");
            Near(red, Px(6, -3), "the higher sorting order on top");
            Near(background, Px(-7, -1.5f), "a disabled renderer draws nothing");
            Near(background, Px(-6, 3), "an inactive object draws nothing");
            // Bright pixels are counted over an area, as the exact pixel a letter stroke covers
            // depends on the font's rendering.
            Assert.True(png.CountBrighterThan(560, 30, 720, 90, 200) > 200, "the world text is drawn near its object");

            Near((246, 231, 193), png.At(170, 560), "ui fill");
            Near(background, png.At(21, 699), "the rounded corner leaves the corner pixel out");
            Assert.True(png.CountDarkerThan(120, 560, 220, 680, 90) > 300, "the ui text is drawn in ink on the panel");
            Near(background, png.At(150, 400), "a group at alpha 0 draws nothing");
            Near((255, 255, 255), png.At(120, 70), "nine-slice middle");
            Near(red, png.At(23, 70), "nine-slice left border");
            Near(red, png.At(120, 23), "nine-slice top border");
            Near(background, png.At(120, 125), "nothing below the nine-slice");
            // The same pixel the script clicks. Bounds are used here instead of one colour: strong
            // red, weak green and blue.
            var button = png.At(1160, 660);
            Assert.True(button.R > 180 && button.G < 110 && button.B < 110, $"the button is drawn: {button}");
        }
        finally
        {
            Keep(shot);
        }

        // Shows that the flip from window to engine coordinates and the hit test agree with where
        // the button was drawn.
        Assert.True(scene.ButtonClicked, "the scripted click at the button's window pixel reached the button");
        // Needed before the next check, which would pass on an empty list.
        Assert.NotEmpty(scene.Textures);
        Assert.All(scene.Textures, t => Assert.False(t.HasPixels, $"texture {t.Id} kept its pixels after upload"));
        Assert.Equal(20, host.Stats.Frames);
        // The host's own work per frame must not allocate; a single byte in any of the 20 frames
        // fails this.
        Assert.Equal(0, host.Stats.HostBytesAllocated);
        Assert.Contains("DejaVu", host.Stats.FontSource);
        // An audio device is optional on a test machine, so its absence is written to the output
        // and fails nothing.
        if (host.Stats.AudioReady) Assert.True(host.Stats.SoundsStarted >= 1, "the chime played through the audio device");
        else output.WriteLine("No audio device: the sound path was not exercised.");
    }

    [Fact]
    public void A_paused_window_draws_at_the_calm_rate_and_is_back_at_full_rate_once_resumed_WhenDisplayAvailable()
    {
        NeedDisplay();
        var scene = new HostCheckScene();
        var log = new StringWriter();
        // The first Escape pauses at frame 5, the second resumes at frame 25, and the run ends
        // soon after.
        var host = new WindowHost(Options("--frames", "26", "--key", "Escape@5", "--key", "Escape@25"), log, log);
        // Stays at -1 if frame 25 is never reached, which the range check below then catches.
        var calmAtResume = -1L;
        var clock = new Stopwatch();
        host.AfterFrame = (_, frame) =>
        {
            // Started and stopped in the same callback, so the clock spans exactly 20 frames, from
            // the end of frame 5 to the end of frame 25.
            if (frame == 5) clock.Start();
            if (frame == 25)
            {
                clock.Stop();
                calmAtResume = host.Stats.CalmFrames;
            }
        };

        var code = host.Run(scene.Install);

        output.WriteLine(log.ToString());
        Assert.Equal(0, code);
        // Paused from frame 5: those frames come ten a second; the one that resumes runs at full rate, and so
        // does the next (the check scene is still again, but not for a whole second yet).
        Assert.InRange(calmAtResume, 19, 20);
        // No calm frame was added after frame 25, so the full rate came back at once.
        Assert.Equal(calmAtResume, host.Stats.CalmFrames);
        // 20 frames at ten a second should take 2 s; the lower bound leaves 0.3 s for frames that
        // are not calm and for timer error.
        Assert.True(clock.Elapsed.TotalSeconds >= 1.7, $"20 paused frames took {clock.Elapsed.TotalSeconds:F2} s");
        Assert.Equal(0, host.Stats.HostBytesAllocated);
    }

    [Fact]
    public void Resizing_keeps_the_fields_width_in_view_and_the_menu_inside_the_window_WhenDisplayAvailable()
    {
        NeedDisplay();
        // The first entry is the size the window opens with, and the others are reached by
        // scripted resizes.
        var sizes = new[] { (1280, 720), (960, 720), (1600, 600), (600, 900) };
        var data = Directory.CreateTempSubdirectory("snowguard-resize-").FullName;
        var args = new List<string> { "--frames", "480", "--seed", "1", "--bench", "--data-dir", data };
        // The resizes fall at frames 300, 360 and 420, and the checks at 250, 310, 370 and 430, so
        // each new size has ten frames to settle before it is measured.
        for (var i = 1; i < sizes.Length; i++) args.AddRange(new[] { "--resize", $"{sizes[i].Item1},{sizes[i].Item2}@{240 + 60 * i}" });
        var log = new StringWriter();
        var host = new WindowHost(Options(args.ToArray()), log, log);
        // Must be attached before Run; without it the camera would not be refitted when the size
        // changes.
        GameLauncherWiring(host);
        var checkedSizes = new List<(int, int)>();
        // Taken from the first size checked; the later sizes are compared with it.
        float? designBottom = null;
        host.AfterFrame = (runtime, frame) =>
        {
            // Lets through every sixtieth frame from 250 on; earlier frames belong to the start of
            // the game.
            if (frame < 200 || (frame - 200) % 60 != 50) return;
            var handler = FindHandler(runtime);
            Assert.NotNull(handler);
            var view = handler!.cam!.ViewRect;
            // The field's full width; a very wide window keeps the least view height and shows more at the sides.
            var aspect = (float)runtime.Screen.Width / runtime.Screen.Height;
            // Width divided by aspect is the view height needed to show the full field. If that is
            // below the least height, the height stays at the least and the view widens, up to
            // maxWidth. At 600x900 the aspect is 0.67 and the height 1.5 times the width; at
            // 1600x600 it would be only 0.375 times, where the least height can take over.
            var expected = handler.width / aspect >= handler.minHeight ? handler.width : MathF.Min(handler.minHeight * aspect, handler.maxWidth);
            Assert.Equal(expected, view.Max.X - view.Min.X, 2);
            Assert.True(view.Max.X - view.Min.X >= handler.width - 0.01f);
            designBottom ??= view.Min.Y;
            // The bottom edge stays fixed while the view height changes, so extra height may
            // appear only at the top.
            Assert.Equal(designBottom.Value, view.Min.Y, 2);
            foreach (var canvas in runtime.Objects.Canvases)
            {
                var bounds = canvas.Rect;
                var list = new List<UiButton>();
                canvas.GameObject.GetComponentsInChildren(list);
                // Only buttons that are active at this moment count; pages not in use may lie
                // anywhere.
                foreach (var b in list)
                    if (b.GameObject.ActiveInHierarchy && b.GetComponent<UiRect>() is { } rect)
                        Assert.True(rect.ComputeRect().Inside(bounds), $"{b.GameObject.Name} at {rect.ComputeRect()} is outside {bounds} at {runtime.Screen.Width}x{runtime.Screen.Height}");
            }
            checkedSizes.Add((runtime.Screen.Width, runtime.Screen.Height));
        };
        var code = host.Run();
        // Removed before the exit code is asserted, so a failing code leaves no folder behind.
        Directory.Delete(data, recursive: true);
        output.WriteLine(log.ToString());
        Assert.Equal(0, code);
        // Compares order as well as content: a resize that never reached the game would leave a
        // size missing here.
        Assert.Equal(sizes, checkedSizes.Distinct());
    }

    [Fact]
    public void The_kept_scenery_shows_the_battle_as_drawing_it_every_frame_does_and_is_drawn_again_only_when_the_window_changes_WhenDisplayAvailable()
    {
        NeedDisplay();
        // The three runs share showcase, seed and click, so they differ only in whether scenery is
        // kept and, in the last, in the resize at frame 60.
        var drawn = Showcase(keep: false, "battle@5", "--click", "300,500@35");
        var kept = Showcase(keep: true, "battle@5", "--click", "300,500@35");
        var resized = Showcase(keep: true, "battle@5", "--click", "300,500@35", "--resize", "960,720@60");
        try
        {
            // The same picture: the stars and the far snow still pass behind the trees and the hills.
            SamePicture(drawn.Shot, kept.Shot);
        }
        finally
        {
            Keep(drawn.Shot);
            Keep(kept.Shot);
            Keep(resized.Shot);
        }

        // With keeping off there must be no kept picture at all, which also proves that the switch
        // works.
        Assert.Equal(0, drawn.Stats.BackdropRebuilds);
        // Fill is counted in screens, so keeping the scenery has to save more than 0.3 of a
        // screen.
        Assert.True(kept.Stats.Fill < drawn.Stats.Fill - 0.3, $"fill {kept.Stats.Fill:F2} screens kept against {drawn.Stats.Fill:F2} drawn every frame");
        // Once the battle stands, the picture is not drawn again; a new window size draws it once more.
        Assert.InRange(kept.Stats.BackdropRebuilds, 1, 4);
        // The list has one entry per frame. Entry 40 lies after the click at 35, so an equal last
        // entry means the scenery was not redrawn in between.
        Assert.Equal(kept.Rebuilds[40], kept.Rebuilds[^1]);
        // Entry 58 lies just before the resize at frame 60; up to there this run must behave like
        // the one without a resize.
        Assert.Equal(resized.Rebuilds[40], resized.Rebuilds[58]);
        Assert.True(resized.Rebuilds[^1] > resized.Rebuilds[58], "the new window size drew the kept scenery again");
        // By entry 70 the redrawing for the new size must be over; a rise after it would mean that
        // the scenery is rebuilt again and again.
        Assert.Equal(resized.Rebuilds[70], resized.Rebuilds[^1]);
        // Measured against the other run and not against zero, so that only what keeping the
        // scenery adds can fail this.
        Assert.True(kept.Stats.HostBytesAllocated <= drawn.Stats.HostBytesAllocated, $"the kept scenery allocated: {kept.Stats.HostBytesAllocated} bytes against {drawn.Stats.HostBytesAllocated}");
    }

    // The collection's paper; the result letter's, whose thrower stands behind its lower border: the paper's
    // straight sides hide what is behind them nearer the edge than its corners, and nothing seen goes missing.
    [Theory]
    [InlineData("collection@5")]
    [InlineData("victory@5")]
    public void Sprites_wholly_behind_an_opaque_panel_are_left_out_and_the_picture_stays_the_same_WhenDisplayAvailable(string showcase)
    {
        NeedDisplay();
        // The switch for kept scenery also governs the leaving out of hidden sprites, so this run
        // draws them all.
        var drawn = Showcase(keep: false, showcase);
        var left = Showcase(keep: true, showcase);
        try
        {
            SamePicture(drawn.Shot, left.Shot);
        }
        finally
        {
            Keep(drawn.Shot);
            Keep(left.Shot);
        }
        Assert.Equal(0, drawn.Stats.SpritesHidden);
        // Without this the test would pass if nothing were ever left out, as the pictures would
        // then be equal anyway.
        Assert.True(left.Stats.SpritesHidden > 0, "the thrower and the presents behind the collection's paper were drawn");
        // Sprites drawn and sprites hidden must add up to the full count, so none is lost without
        // being counted.
        Assert.Equal(drawn.Stats.SpritesDrawn, left.Stats.SpritesDrawn + left.Stats.SpritesHidden);
    }

    /// <summary>The game in a window at a showcase, kept scenery on or off, with a screenshot at frame 90.</summary>
    private (string Shot, WindowStats Stats, List<int> Rebuilds) Showcase(bool keep, string showcase, params string[] extra)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"snowguard-scenery-{keep}-{Guid.NewGuid():N}.png");
        var data = Directory.CreateTempSubdirectory("snowguard-scenery-").FullName;
        var log = new StringWriter();
        // The fixed seed and a new, empty data folder make two runs comparable: neither chance nor
        // stored settings can change the picture.
        var args = new List<string> { "--seed", "7", "--offline", "--data-dir", data, "--showcase", showcase, "--screenshot", shot, "--after-frames", "90" };
        args.AddRange(extra);
        var host = new WindowHost(Options(args.ToArray()), log, log)
        {
            // Null reads as not set, which leaves keeping on, and "0" turns it off. A value set on
            // the machine is ignored for this one name; other names are passed on to the real
            // environment.
            EnvironmentVariable = name => name == "SNOWGUARD_KEEP_SCENERY" ? (keep ? null : "0") : Environment.GetEnvironmentVariable(name),
        };
        GameLauncherWiring(host);
        var rebuilds = new List<int>();
        // Records the running total, not the change per frame, so two equal entries mean no
        // rebuild between them.
        host.AfterFrame = (_, _) => rebuilds.Add(host.Stats.BackdropRebuilds);
        var code = host.Run();
        Directory.Delete(data, recursive: true);
        output.WriteLine(log.ToString());
        Assert.Equal(0, code);
        return (shot, host.Stats, rebuilds);
    }

    /// <summary>No pixel differs by more than two levels in any channel.</summary>
    private static void SamePicture(string expected, string actual)
    {
        using var a = new PngPixels(expected);
        using var b = new PngPixels(actual);
        // Has to hold before the loop, which uses the first picture's size to read both.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        var worst = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                // The largest of the three channel differences: (10, 20, 30) against (12, 20, 27)
                // gives 3 and counts as differing, while 2 would pass.
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > 2) differing++;
                // Also takes in differences within the limit; it serves only the failure message.
                worst = Math.Max(worst, d);
            }
        Assert.True(differing == 0, $"{differing} pixels differ by more than 2 levels (at most {worst})");
    }

    [Fact]
    public void The_window_comes_back_at_the_size_and_place_it_was_left_WhenDisplayAvailable()
    {
        NeedDisplay();
        // The data folder is the only link between the three hosts: what one stores on leaving,
        // the next finds on opening.
        var data = Directory.CreateTempSubdirectory("snowguard-place-").FullName;
        try
        {
            // The resize at frame 3 leaves several frames for the new size to settle before the
            // window closes and its placement is stored.
            var first = new WindowHost(Options("--frames", "12", "--resize", "900,600@3", "--data-dir", data), TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, first.Run(new HostCheckScene().Install));

            var sizes = new List<(int, int)>();
            var second = new WindowHost(Options("--frames", "3", "--data-dir", data), TextWriter.Null, TextWriter.Null)
            {
                AfterFrame = (runtime, _) => sizes.Add((runtime.Screen.Width, runtime.Screen.Height)),
            };
            Assert.Equal(0, second.Run(new HostCheckScene().Install));
            // Holds from the first recorded frame on, so the window must open at the stored size
            // and not grow into it later.
            Assert.All(sizes, s => Assert.Equal((900, 600), s));
            // The log line shows that the size was taken from the stored placement and did not
            // come about by chance.
            Assert.Contains(second.Log.Lines, l => l.Text.StartsWith("window: 900x600", StringComparison.Ordinal) && l.Text.EndsWith("(as last time)", StringComparison.Ordinal));

            // An explicit size wins over the stored one, and is not stored.
            var third = new WindowHost(Options("--frames", "2", "--width", "640", "--height", "480", "--data-dir", data), TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, third.Run(new HostCheckScene().Install));
            // Reads the file from disk with a separate store, so the check sees what was really
            // written. The width is still 900 after the run at 640.
            var prefs = new FilePreferences(Path.Combine(data, "config", "preferences.txt"), new GameLog());
            Assert.Equal(900, prefs.GetInt(WindowPlacement.WidthKey));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task The_executable_saves_a_screenshot_and_exits_WhenDisplayAvailable()
    {
        // A screen of its own, the window's size.
        using var screen = new FramebufferDisplay(1280, 720);
        Needs.Piece(screen.IsAvailable, screen.Reason);
        using var scratch = new GameScratch(screen.Display!, "snowguard-exe-");
        var shot = Path.Combine(Path.GetTempPath(), $"snowguard-exe-{Guid.NewGuid():N}.png");
        // The time limit keeps a hanging process from blocking the tests. Escape at frame 5 opens
        // the pause panel, which has 25 frames to appear before the picture is taken.
        var (code, said) = await scratch.RunAsync(TimeSpan.FromSeconds(90), "--screenshot", shot, "--after-frames", "30", "--key", "Escape@5", "--seed", "1");
        output.WriteLine(said);
        Assert.Equal(0, code);
        try
        {
            using var png = new PngPixels(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // An empty window has one colour or very few, so this catches a picture that was saved
            // without anything drawn.
            Assert.True(png.DistinctColours() > 8, "the picture is not blank");
            // The pause panel is the game's own paper picture (the letters' and the collection's), beside its buttons.
            Near(PaperMiddle(), png.At(440, 360), "the pause panel's paper beside its buttons");
        }
        finally
        {
            Keep(shot);
        }
    }

    private static (int R, int G, int B) PaperMiddle()
    {
        var paper = Snowguard.Game.Content.GameContent.Shared.Paper!;
        // Index of the centre pixel of the paper's rectangle inside its texture, stored row by row
        // with four bytes per pixel. For a rectangle at (10, 20) of 100x50 in a texture 256 wide:
        // (45 * 256 + 60) * 4 = 46320.
        var i = ((paper.Rect.Y + paper.Rect.Height / 2) * paper.Texture.Width + paper.Rect.X + paper.Rect.Width / 2) * 4;
        var rgba = paper.Texture.Rgba;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Deletes a test's screenshot, or moves it to the folder named by SNOWGUARD_TEST_SHOTS for a look.</summary>
    private static void Keep(string shot)
    {
        var dir = Environment.GetEnvironmentVariable("SNOWGUARD_TEST_SHOTS");
        // A run that failed before its screenshot has no file to move. It falls through to
        // File.Delete, which does nothing for a missing file.
        if (!string.IsNullOrEmpty(dir) && File.Exists(shot))
        {
            Directory.CreateDirectory(dir);
            File.Move(shot, Path.Combine(dir, Path.GetFileName(shot)), overwrite: true);
        }
        else File.Delete(shot);
    }

    /// <summary>
    /// Connects the window's resize event to the game's camera. The tests that run the real game
    /// call it between creating the host and Run.
    /// </summary>
    private static void GameLauncherWiring(WindowHost host) => host.ScreenResized += CameraRefit.RefitActiveScene;

    /// <summary>
    /// Gives the first handler that is active and enabled, or null if the scene has none; the
    /// caller asserts that before using it.
    /// </summary>
    private static CameraSizeHandler? FindHandler(Runtime runtime)
    {
        foreach (var b in runtime.Objects.Behaviours)
            if (b is CameraSizeHandler { IsActiveAndEnabled: true } h) return h;
        return null;
    }

    /// <summary>
    /// The channels are compared one by one, so a large error in one cannot be evened out by the
    /// others.
    /// </summary>
    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance,
            $"{what}: expected about {expected}, found {actual}");
}
