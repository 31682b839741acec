/*
 * Checks that the camera fits a fixed width into windows of different shapes. Fit builds a bare
 * scene with one CameraSizeHandler, so its size, offset and target can be compared with exact
 * numbers. The second test starts the whole game and checks its own view against the Layout
 * constants.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Scenes;
using Snowguard.Testing;
using Snowguard.Tests.Game.Support;

namespace Snowguard.Tests.Game.Battle;

[Collection("GameState")]
public sealed class CameraFitTests
{
    /// <summary>
    /// The start position is set before the scene loads, because the handler's results are measured
    /// from it.
    /// </summary>
    private static (Camera Cam, CameraSizeHandler Fit) Fit(int width, int height, float designWidth, float designHeight, bool keepBottom, Vector3 start)
    {
        var rt = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var o = new GameObject("Main Camera");
        o.Transform.LocalPosition = start;
        var cam = o.Add(new Camera());
        var fit = o.Add(new CameraSizeHandler { cam = cam, width = designWidth, height = designHeight, keepBottomPos = keepBottom });
        rt.Scenes.Register("Fit", _ => [o]);
        rt.Scenes.LoadNow("Fit");
        return (cam, fit);
    }

    /// <summary>
    /// The design is 16 x 10. At 800 x 600 a width of 16 needs a height of 12, so the half height
    /// is 6, posDiff is 5 - 6 = -1 and the camera moves up by 1. At 1600 x 600 the height is 6,
    /// posDiff is 2 and it moves down by 2.
    /// </summary>
    [Theory]
    [InlineData(800, 600, true, 6f, -1f, 1f)]
    [InlineData(800, 600, false, 6f, -1f, 0f)]
    [InlineData(600, 800, true, 32f / 3f, -17f / 3f, 17f / 3f)]
    [InlineData(600, 800, false, 32f / 3f, -17f / 3f, 0f)]
    [InlineData(1600, 600, true, 3f, 2f, -2f)]
    public void The_camera_shows_the_design_width_and_keeps_the_bottom_edge_when_asked(int width, int height, bool keepBottom,
        float size, float posDiff, float moveUp)
    {
        var start = new Vector3(2f, 0.5f, -10f);
        var (cam, fit) = Fit(width, height, 16f, 10f, keepBottom, start);

        GameAssert.Near(size, cam.OrthographicSize);
        GameAssert.Near(posDiff, fit.posDiff);
        // The target is worked out even when the bottom edge is not kept; the camera then just
        // stays at its start.
        GameAssert.Near(start + new Vector3(0, -posDiff, 0), fit.targetPos);
        GameAssert.Near(start + new Vector3(0, moveUp, 0), cam.Transform.Position);
        var (min, max) = cam.ViewRect;
        GameAssert.Near(16f, max.X - min.X, 1e-3f);
        // Half the design height below the start: 0.5 - 5 = -4.5.
        if (keepBottom) GameAssert.Near(start.Y - 5f, min.Y, 1e-3f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(2160, 720)]
    [InlineData(720, 1280)]
    public void The_game_scene_shows_the_full_field_width_on_every_window_shape(int width, int height)
    {
        using var run = new GameRun(width: width, height: height).Start();
        var (min, max) = run.Camera.ViewRect;
        // Exactly the field's width, unless the window is so wide that the view would be lower than its least
        // height: then wider, keeping that height, as far as the widest view allows.
        var aspect = (float)width / height;
        var expected = Layout.ViewWidth / aspect >= Layout.MinViewHeight ? Layout.ViewWidth : MathF.Min(Layout.MinViewHeight * aspect, Layout.MaxViewWidth);
        GameAssert.Near(expected, max.X - min.X, 1e-3f);
        Assert.True(max.X - min.X >= Layout.ViewWidth - 1e-3f);
        // The bottom edge stays put for each shape, so extra or missing height shows at the top.
        GameAssert.Near(-Layout.ViewHeight / 2, min.Y, 1e-3f);
    }
}
