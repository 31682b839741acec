/*
 * Checks canvas scaling, the layout of anchored rectangles and which control, if any, takes a
 * press. Layout tests build a canvas in a window of a given size and compare computed rectangles,
 * which are in canvas units and become pixels when multiplied by ScaleFactor. Press tests queue
 * positions in window pixels and then step the runtime, which delivers them. A press taken by the
 * UI counts in UiPresses, and one that is not reaches the game as FingerDown, so tests watch both
 * sides.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Ui;

public class UiTests
{
    /// <summary>
    /// Crosses four window sizes with four corners, sixteen cases in all, so wide, narrow and tall
    /// windows each try every corner.
    /// </summary>
    public static TheoryData<int, int, float, float> CornersAtSizes()
    {
        var data = new TheoryData<int, int, float, float>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600), (600, 1000) })
            foreach (var (ax, ay) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
                data.Add(w, h, ax, ay);
        return data;
    }

    [Theory]
    [MemberData(nameof(CornersAtSizes))]
    public void An_element_anchored_in_a_corner_stays_in_that_corner_at_every_window_size(int width, int height, float ax, float ay)
    {
        // The sign turns the inset inward from whichever corner is used, so the badge should stay
        // inside the window.
        var inset = new Vector2(ax == 0 ? 20 : -20, ay == 0 ? 20 : -20);
        var rect = UiRect.At(new Vector2(ax, ay), inset, new Vector2(200, 80));
        var canvas = new Canvas();
        var root = Make("Canvas", canvas);
        root.AddChild(Make("Badge", rect));
        WithScene(_ => new[] { root }, width, height);

        var s = canvas.ScaleFactor;
        var r = rect.ComputeRect();
        var screen = new UiRectangle(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        var corner = new Vector2(ax == 0 ? screen.X : screen.Right, ay == 0 ? screen.Y : screen.Top);
        // The inset is in canvas units and grows with the scale, while the corner itself is in
        // pixels. In an 800x600 window the scale is 0.625, so the top right case expects (787.5,
        // 587.5).
        var expected = new Vector2(ax * width, ay * height) + inset * s;

        AssertNear(expected, corner, 1e-2f);
        Assert.True(screen.Inside(new UiRectangle(0, 0, width, height)), $"{screen} leaves the {width}x{height} window");
    }

    /// <summary>
    /// The smaller of width / 1280 and height / 720 wins. For 800x600 these are 0.625 and 0.8333,
    /// so the scale is 0.625; taking the larger would push part of the layout out of the window.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(600, 1000, 0.46875f)]
    public void The_canvas_scales_so_the_whole_reference_layout_fits_the_window(int width, int height, float expected)
    {
        var canvas = new Canvas();
        WithScene(_ => new[] { Make("Canvas", canvas) }, width, height);

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas may be larger than the reference on one axis but not smaller on either. The
        // 0.01 absorbs rounding in the division.
        Assert.True(canvas.Rect.Width >= canvas.ReferenceWidth - 0.01f && canvas.Rect.Height >= canvas.ReferenceHeight - 0.01f);
    }

    /// <summary>
    /// Match 0 follows the width and 1 the height. Halfway, the ratios 2 and 1 of a 2560x720 window
    /// give 1.41421, the square root of their product, and not the plain average of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    public void A_matching_canvas_scales_by_a_mix_of_the_width_and_height_ratios(int width, int height, float match, float expected)
    {
        var canvas = new Canvas { Expand = false, Match = match };
        WithScene(_ => new[] { Make("Canvas", canvas) }, width, height);

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, canvas.Rect.Width, 1);
    }

    [Fact]
    public void A_stretched_panel_fills_its_parent_less_its_margin_and_its_children_follow_it()
    {
        var panelRect = UiRect.Fill(20);
        var closeRect = UiRect.At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 40));
        var root = Make("Canvas", new Canvas());
        // AddChild returns the child it was given, so Close goes under Panel and not under the
        // canvas.
        root.AddChild(Make("Panel", panelRect)).AddChild(Make("Close", closeRect));
        WithScene(_ => new[] { root }, 1920, 1080);

        AssertRect(new UiRectangle(20, 20, 1240, 680), panelRect.ComputeRect());
        // The panel's top right corner is (1260, 700). Moving 10 inward and then back by the size
        // of 40 gives (1210, 650).
        AssertRect(new UiRectangle(1210, 650, 40, 40), closeRect.ComputeRect());
    }

    [Fact]
    public void A_press_on_a_button_clicks_it_and_is_not_a_finger_down_while_a_press_elsewhere_is()
    {
        var button = new UiButton();
        var rt = UiScene(1920, 1080, ("Play", UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80)), button));
        var clicks = 0;
        button.OnClick += () => clicks++;
        var fingers = new List<Vector2>();
        rt.Input.Touch.FingerDown += f => fingers.Add(f.ScreenPosition);

        // At scale 1.5 the button covers pixels 810 to 1110 by 480 to 600, so this press hits its
        // middle and the later one at (1500, 100) misses it.
        rt.Input.QueuePress(new Vector2(960, 540));
        rt.Step(Frame);
        Assert.Equal(1, clicks);
        Assert.Empty(fingers);
        Assert.Equal(1, rt.Input.UiPresses);

        rt.Input.QueuePress(new Vector2(1500, 100));
        rt.Step(Frame);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { new Vector2(1500, 100) }, fingers);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it_and_tells_its_listeners()
    {
        var toggle = new UiToggle();
        var rt = UiScene(1280, 720, ("Music", UiRect.At(new Vector2(0, 0), new Vector2(10, 10), new Vector2(60, 60)), toggle));
        var told = new List<bool>();
        toggle.OnValueChanged += told.Add;

        for (var i = 0; i < 2; i++)
        {
            rt.Input.QueuePress(new Vector2(40, 40));
            rt.Step(Frame);
        }
        // Changes the value after the two clicks without adding a third entry to the list. The
        // toggle starts on, which is why the first click reports false.
        toggle.SetIsOnWithoutNotify(false);

        Assert.Equal(new[] { false, true }, told);
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// The press goes either to the button or to the game, not to both. A fully transparent group
    /// lets it through even when it is set to block.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(false, 1f, false)]
    [InlineData(true, 0f, false)]
    public void A_group_that_does_not_block_lets_presses_through_to_the_game(bool blocks, float alpha, bool clicked)
    {
        var button = new UiButton();
        var root = Make("Canvas", new Canvas());
        var panel = root.AddChild(Make("Panel", UiRect.Fill(), new UiGroup { BlocksRaycasts = blocks, Alpha = alpha }));
        panel.AddChild(Make("Button", UiRect.Fill(), button));
        var rt = WithScene(root);
        var clicks = 0;
        var fingers = 0;
        button.OnClick += () => clicks++;
        rt.Input.Touch.FingerDown += _ => fingers++;

        rt.Input.QueuePress(new Vector2(640, 360));
        rt.Step(Frame);

        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(clicked ? 0 : 1, fingers);
    }

    [Fact]
    public void A_blocking_image_or_a_greyed_out_button_takes_the_press_without_doing_anything()
    {
        var greyed = new UiButton { Interactable = false };
        var rt = UiScene(1280, 720,
            ("Backdrop", UiRect.At(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100)), new UiImage { RaycastTarget = true }),
            ("Greyed", UiRect.At(new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100)), greyed));
        var clicks = 0;
        var fingers = 0;
        greyed.OnClick += () => clicks++;
        rt.Input.Touch.FingerDown += _ => fingers++;

        // The first press lands on the backdrop and the second on the greyed button, which covers
        // 1180 to 1280 by 620 to 720. Both are queued for one step and must both be counted as
        // taken by the UI.
        rt.Input.QueuePress(new Vector2(50, 50));
        rt.Input.QueuePress(new Vector2(1250, 690));
        rt.Step(Frame);

        Assert.Equal(0, clicks);
        Assert.Equal(0, fingers);
        Assert.Equal(2, rt.Input.UiPresses);
    }

    [Fact]
    public void A_hidden_button_takes_no_press_and_the_top_canvas_wins_where_two_overlap()
    {
        var hidden = new UiButton();
        var low = new UiButton();
        var high = new UiButton();
        var lowCanvas = Make("Low", new Canvas { SortingOrder = 0 });
        lowCanvas.AddChild(Make("LowButton", UiRect.Fill(), low));
        var highCanvas = Make("High", new Canvas { SortingOrder = 5 });
        highCanvas.AddChild(Make("HighButton", UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)), high));
        var hiddenObj = highCanvas.AddChild(Make("Hidden", UiRect.At(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100)), hidden));
        hiddenObj.SetActive(false);
        // The high canvas is passed in first, so the result has to come from SortingOrder and not
        // from the order in the scene.
        var rt = WithScene(highCanvas, lowCanvas);
        var clicked = new List<string>();
        hidden.OnClick += () => clicked.Add("hidden");
        low.OnClick += () => clicked.Add("low");
        high.OnClick += () => clicked.Add("high");

        rt.Input.QueuePress(new Vector2(640, 360));
        // The hidden button lies here on the top canvas. Being inactive it must not swallow the
        // press, which falls through to the low button filling the canvas below.
        rt.Input.QueuePress(new Vector2(50, 50));
        rt.Step(Frame);

        Assert.Equal(new[] { "high", "low" }, clicked);
    }

    private static void AssertRect(UiRectangle expected, UiRectangle actual)
    {
        AssertNear(new Vector2(expected.X, expected.Y), new Vector2(actual.X, actual.Y), 1e-2f);
        AssertNear(new Vector2(expected.Width, expected.Height), new Vector2(actual.Width, actual.Height), 1e-2f);
    }

    /// <summary>
    /// Puts the elements side by side under one canvas, so their anchors refer to the whole window.
    /// The caller keeps its own references to the widgets and uses the returned runtime to queue
    /// presses.
    /// </summary>
    private static Runtime UiScene(int width, int height, params (string Name, UiRect Rect, Component Widget)[] elements)
    {
        var root = Make("Canvas", new Canvas());
        foreach (var (name, rect, widget) in elements) root.AddChild(Make(name, rect, widget));
        return WithScene(_ => new[] { root }, width, height);
    }
}
