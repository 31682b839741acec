/*
 * Checks when a sprite counts as seen, how screen pixels map to the world and how a flip changes a
 * sprite's bounds. Build sets up a camera and a probed ball; a test then moves the ball or
 * switches its renderer and steps the runtime, since visibility is worked out during a step. The
 * probe's log shows whether the loss of visibility was reported, and how often.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Rendering;

public class VisibilityTests
{
    private readonly CallLog log = new();

    private (Runtime Rt, GameObject Ball, SpriteRenderer Renderer) Build(Vector3 start, params GameObject[] more)
    {
        var renderer = new SpriteRenderer { Sprite = Square() };
        var ball = Make("Ball", start, renderer, new Probe(log, "ball"));
        var rt = WithScene(more.Prepend(Make("Camera", new Camera { OrthographicSize = 5 })).Append(ball).ToArray());
        return (rt, ball, renderer);
    }

    [Fact]
    public void Leaving_the_view_is_told_once_on_the_transition()
    {
        var (rt, ball, renderer) = Build(Vector3.Zero);
        // The ball must be seen once first, because the message marks a change from visible to
        // invisible.
        rt.Step(Frame);
        Assert.True(renderer.IsVisible);

        ball.Transform.Position = new Vector3(20, 0, 0);
        rt.Frames(5);

        Assert.False(renderer.IsVisible);
        Assert.Equal(1, log.Count("ball.Invisible"));
    }

    [Fact]
    public void A_sprite_never_seen_is_never_told_it_became_invisible()
    {
        var (rt, _, renderer) = Build(new Vector3(-30, 0, 0));

        rt.Frames(5);

        Assert.False(renderer.IsVisible);
        Assert.Equal(0, log.Count("ball.Invisible"));
    }

    [Fact]
    public void A_sprite_partly_in_view_or_seen_by_another_camera_is_still_visible()
    {
        // This camera sees roughly x 31.1 to 48.9, well apart from the first one's -8.9 to 8.9. It
        // is not main, so MainCamera must still be the other.
        var second = Make("Second", new Vector3(40, 0, 0), new Camera { OrthographicSize = 5, IsMain = false });
        var (rt, ball, renderer) = Build(Vector3.Zero, second);
        rt.Step(Frame);

        // The centre is 0.4 past the right edge of the view, so a test of the centre alone would
        // call the sprite hidden.
        ball.Transform.Position = new Vector3(8.9f + 0.4f, 0, 0);
        rt.Step(Frame);
        Assert.True(renderer.IsVisible);
        // The ball passes from one camera to the other between two steps, so no step finds it
        // unseen and nothing may be logged.
        ball.Transform.Position = new Vector3(38, 0, 0);
        rt.Step(Frame);

        Assert.True(renderer.IsVisible);
        Assert.Equal(0, log.Count("ball.Invisible"));
        Assert.Equal("Camera", rt.MainCamera!.GameObject.Name);
    }

    [Fact]
    public void Switching_the_renderer_off_makes_the_sprite_invisible()
    {
        var (rt, _, renderer) = Build(Vector3.Zero);
        rt.Step(Frame);

        renderer.Enabled = false;
        rt.Step(Frame);

        Assert.Equal(1, log.Count("ball.Invisible"));
    }

    /// <summary>
    /// Pixels start at the bottom left. Ten units over 720 pixels make 72 pixels a unit, so (960,
    /// 180) lies 320 right of and 180 below the middle, which gives (4.4444, -2.5).
    /// </summary>
    [Theory]
    [InlineData(0, 0, -8.8889, -5)]
    [InlineData(1280, 720, 8.8889, 5)]
    [InlineData(640, 360, 0, 0)]
    [InlineData(960, 180, 4.4444, -2.5)]
    public void Screen_pixels_map_onto_the_cameras_view(float sx, float sy, float wx, float wy)
    {
        var camera = new Camera { OrthographicSize = 5 };
        WithScene(Make("Camera", camera));

        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 0));

        AssertNear(new Vector3(wx, wy, 0), world, 1e-3f);
        AssertNear(new Vector2(sx, sy), camera.WorldToScreenPoint(world), 1e-2f);
    }

    [Fact]
    public void A_flipped_sprite_keeps_its_pivot_on_the_same_point()
    {
        // At 4 pixels a unit the sprite is 1 by 2 units, with its pivot a quarter of the way
        // across. Unflipped it reaches 0.25 left of x = 10 and 0.75 right; flipped, those swap to
        // give 9.25 to 10.25, still with the smaller corner first.
        var sprite = new Sprite("troll", new SpriteTexture(4, 8, new byte[4 * 8 * 4]), new PixelRect(0, 0, 4, 8), new Vector2(0.25f, 0), 4);
        var renderer = new SpriteRenderer { Sprite = sprite };
        var troll = Make("Troll", new Vector3(10, 0, 0), renderer);
        WithScene(troll);

        Assert.Equal((new Vector2(9.75f, 0), new Vector2(10.75f, 2)), renderer.Bounds);
        troll.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal((new Vector2(9.25f, 0), new Vector2(10.25f, 2)), renderer.Bounds);
    }
}
