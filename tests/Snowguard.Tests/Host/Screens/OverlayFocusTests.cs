using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;

namespace Snowguard.Tests.Host.Screens;

/// <summary>The ring on the host's own screens: a screen offers its controls (window pixels, as drawn), the
/// keys move the ring among them and Enter becomes a press at the focused one's centre in engine pixels.</summary>
public class OverlayFocusTests
{
    private readonly Runtime runtime = new(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly OverlayFocus overlay = new();
    private readonly KeyboardAndPad keys;
    private readonly HostInputFrame frame = new();

    public OverlayFocusTests() => keys = new KeyboardAndPad(runtime, new Reticle(), overlay);

    /// <summary>A small menu: three choices in a column, a "Back" button at the bottom right.</summary>
    private void OfferMenu(bool firstIsSecond = false)
    {
        overlay.Begin(720);
        overlay.Offer(10, new Rectangle(540, 200, 200, 60));
        overlay.Offer(11, new Rectangle(540, 280, 200, 60), first: firstIsSecond);
        overlay.Offer(12, new Rectangle(540, 360, 200, 60));
        overlay.Offer(20, new Rectangle(900, 560, 160, 60));
    }

    private void Read(Key key)
    {
        frame.Clear();
        frame.Keys.Add(key);
        frame.Held.Add(key);
        keys.Read(frame, altEnter: false, hostScreen: true, escape: false);
        runtime.Step(1f / 60f);
    }

    /// <summary>Keys tapped on the screen, where the ring is, and where Enter then presses (engine pixels).</summary>
    [Theory]
    [InlineData(false, "Down", 10, 640f, 490f)]
    [InlineData(true, "Down", 11, 640f, 410f)]
    [InlineData(false, "Down,Down", 11, 640f, 410f)]
    // Down from the last choice: nothing lined up below, so the nearest control that way.
    [InlineData(false, "Down,Down,Down", 12, 640f, 330f)]
    [InlineData(false, "Down,Down,Down,Down", 20, 980f, 130f)]
    [InlineData(false, "Down,Down,Down,Down,Up", 12, 640f, 330f)]
    [InlineData(false, "Down,Down,Down,Right", 20, 980f, 130f)]
    [InlineData(false, "Tab,Tab,Tab,Tab", 20, 980f, 130f)]
    [InlineData(false, "Tab,Tab,Tab,Tab,Tab", 10, 640f, 490f)]
    [InlineData(false, "Up", 10, 640f, 490f)]
    public void Keys_move_the_ring_among_the_offered_controls_and_enter_presses_the_focused_one(bool preferSecond, string tapped, int focused,
        float x, float y)
    {
        foreach (var k in tapped.Split(','))
        {
            OfferMenu(preferSecond);
            Read(Enum.Parse<Key>(k));
        }
        Assert.True(overlay.Visible);
        Assert.Equal(focused, overlay.Focused);
        Assert.True(overlay.IsFocused(focused));

        OfferMenu(preferSecond);
        Read(Key.Enter);
        Assert.Equal(new Vector2(x, y), Assert.Single(frame.Presses));
    }

    [Fact]
    public void A_screen_without_controls_takes_enter_as_a_press_in_the_middle()
    {
        overlay.Begin(720);
        Read(Key.Enter);
        Assert.Equal(new Vector2(640, 360), Assert.Single(frame.Presses));
    }

    [Fact]
    public void A_focused_control_that_is_no_longer_offered_gives_the_ring_to_the_first()
    {
        OfferMenu();
        Read(Key.Down);
        Read(Key.Tab);
        Assert.Equal(11, overlay.Focused);
        overlay.Begin(720);
        overlay.Offer(30, new Rectangle(100, 100, 100, 40));
        overlay.Offer(31, new Rectangle(100, 160, 100, 40));
        Assert.False(overlay.IsFocused(11));
        Read(Key.Enter);
        Assert.Equal(30, overlay.Focused);
        Assert.Equal(new Vector2(150, 600), Assert.Single(frame.Presses));
    }

    [Fact]
    public void The_mouse_hides_the_ring()
    {
        OfferMenu();
        frame.Clear();
        frame.Pointer = new Vector2(10, 10);
        keys.Read(frame, false, true, false);
        Read(Key.Down);
        Assert.True(overlay.Visible);
        frame.Clear();
        frame.Pointer = new Vector2(50, 10);
        keys.Read(frame, false, true, false);
        Assert.False(overlay.Visible);
        Assert.False(overlay.IsFocused(overlay.Focused));
    }
}
