/*
 * Checks when StillPicture lets a frame keep the picture already on screen. Each frame first asks
 * Draws whether it must draw, and then reports through After what it did, the number of the
 * picture it found, the pace and the time; the next Draws answers from that. The tests play these
 * calls with fixed times, most of them starting from Holding.
 */
using Snowguard.Host.Window;

namespace Snowguard.Tests.Host.Window;

public class StillPictureTests
{
    private const ulong Picture = 42;

    /// <summary>A picture drawn on a calm frame, so the next frame may hold it.</summary>
    private static StillPicture Holding(bool enabled = true)
    {
        // Nothing has been shown yet, so the first Draws must say yes whatever else holds.
        var still = new StillPicture(enabled);
        Assert.True(still.Draws(false, 1280, 720, true, 10.0, mustDraw: false), "the first frame draws");
        still.After(drew: true, Picture, calm: true, now: 10.0);
        return still;
    }

    // What the next frame brings -> whether it draws.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("input", true)]
    [InlineData("a new width", true)]
    [InlineData("a new height", true)]
    [InlineData("the focus lost", true)]
    [InlineData("a screenshot due", true)]
    [InlineData("the picture held for long", true)]
    public void A_held_picture_is_drawn_again_on_anything_that_can_change_it(string what, bool draws)
    {
        // The calls below differ from the held frame in one thing at a time, so each case shows
        // that this thing alone forces drawing.
        var still = Holding();

        var drew = still.Draws(input: what == "input", what == "a new width" ? 1281 : 1280, what == "a new height" ? 721 : 720,
            windowFocused: what != "the focus lost", now: what == "the picture held for long" ? 10.0 + StillPicture.RefreshSeconds : 10.1,
            mustDraw: what == "a screenshot due");

        Assert.Equal(draws, drew);
        // A held frame counts once; a drawn one leaves the count at 0.
        Assert.Equal(draws ? 0 : 1, still.HeldFrames);
    }

    [Fact]
    public void A_frame_that_only_looked_and_found_another_picture_makes_the_next_draw()
    {
        var still = Holding();
        Assert.False(still.Draws(false, 1280, 720, true, 10.1, mustDraw: false));
        Assert.False(still.Changed(drew: false, Picture), "the same picture is no change");
        // Only looking: the number differs from the one on screen, but this frame has not drawn
        // it.
        Assert.True(still.Changed(drew: false, Picture + 1));

        // The new number is reported with drew false, so the screen is still out of date and the
        // next frame has to draw.
        still.After(drew: false, Picture + 1, calm: true, now: 10.1);

        Assert.True(still.Draws(false, 1280, 720, true, 10.2, mustDraw: false));
        still.After(drew: true, Picture + 1, calm: true, now: 10.2);
        // Shown moves to the new number once a frame has really drawn it.
        Assert.Equal(Picture + 1, still.Shown);
        Assert.False(still.Draws(false, 1280, 720, true, 10.3, mustDraw: false), "the new picture is held in its turn");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Nothing_is_held_at_full_pace_nor_where_holding_is_off(bool calm, bool enabled)
    {
        // Holding needs both a calm pace and the feature switched on; each case takes one of them
        // away.
        var still = new StillPicture(enabled);
        still.Draws(false, 1280, 720, true, 10.0, mustDraw: false);
        still.After(drew: true, Picture, calm, now: 10.0);

        Assert.True(still.Draws(false, 1280, 720, true, 10.1, mustDraw: false));
    }
}
