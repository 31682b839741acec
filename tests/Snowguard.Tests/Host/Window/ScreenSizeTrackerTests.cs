/*
 * Covers the steps between the window and the engine's view of it: the tracked screen size, the
 * flip from window pixels to engine coordinates, and scripted input that is released at its frame
 * in those coordinates.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Host.Input;
using Snowguard.Host.Window;

namespace Snowguard.Tests.Host.Window;

public class ScreenSizeTrackerTests
{
    [Fact]
    public void The_screen_follows_the_window_and_keeps_its_last_real_size_through_a_zero_size()
    {
        var screen = new ScreenInfo { Width = 1280, Height = 720 };
        var tracker = new ScreenSizeTracker(screen);
        // Update returns true only when it changed the size, so repeating the current one gives
        // false.
        Assert.False(tracker.Update(1280, 720));
        Assert.True(tracker.Update(960, 720));
        Assert.False(tracker.Update(0, 0));
        // One zero side is enough to reject the size; otherwise the height would become 0 here.
        Assert.False(tracker.Update(960, 0));
        Assert.Equal((960, 720), (screen.Width, screen.Height));
    }

    /// <summary>
    /// Window y runs down and engine y runs up: 20 from the top of 720 becomes 700, and flipping
    /// again gives 20 back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]
    [InlineData(100f, 20f, 720, 100f, 700f)]
    [InlineData(1279f, 719f, 720, 1279f, 1f)]
    public void Window_pixels_turn_into_engine_screen_space(float x, float y, int height, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), ScreenSpace.FromWindow(new Vector2(x, y), height));
        Assert.Equal(y, ScreenSpace.ToWindowY(ey, height));
    }

    [Fact]
    public void Scripted_presses_and_keys_arrive_at_their_frame_in_engine_space()
    {
        var options = CommandLine.Parse(new[] { "--click", "100,20@3", "--key", "m@3", "--key", "p@4", "--resize", "800,600@3" }).Options!;
        var script = new ScriptedInput(options);
        var frame = new HostInputFrame();
        // Nothing is due at frame 2, so the frame must stay empty.
        script.AddTo(frame, 2, 720);
        Assert.Empty(frame.Presses);
        script.AddTo(frame, 3, 720);
        Assert.Equal(new[] { new Vector2(100, 700) }, frame.Presses);
        Assert.Equal(new[] { Key.M }, frame.Keys);
        Assert.True(script.TryGetResize(3, out var w, out var h));
        Assert.Equal((800, 600), (w, h));
        Assert.False(script.TryGetResize(4, out _, out _));
    }
}
