/*
 * Starts the game at many window sizes and measures in pixels where the menu, the thrower, the
 * presents and their texts land. Controls scales canvas rectangles and World projects sprite
 * bounds through the camera, so both end up as Box values in one screen space, where Overlaps and
 * Inside judge them. TextBox estimates the size of a text mesh from its character count. Further
 * tests hold the camera's view width against the places where trolls enter and leave, and change
 * the window during a run.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Menu;
using Snowguard.Game.Scenes;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Menu;

/// <summary>The menu at every window shape: each control wholly on screen, none over another, over the
/// thrower or over the present to open; the counter beside that present on screen too.</summary>
[Collection("GameState")]
public sealed class MenuLayoutTests
{
    /// <summary>
    /// A screen rectangle in pixels with Y growing upward. The comparisons need X0 &lt;= X1 and Y0
    /// &lt;= Y1.
    /// </summary>
    private readonly record struct Box(string Name, float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Boxes may touch or share up to half a pixel, so rounding raises no alarm: with one
        /// ending at 100, a neighbour starting at 99.6 is clear and one starting at 99.4 overlaps.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;

        /// <summary>
        /// The same half pixel is allowed at the edges: on a 1280 wide screen a right side at
        /// 1280.4 passes and 1280.6 fails.
        /// </summary>
        public bool Inside(float w, float h) => X0 >= -0.5f && Y0 >= -0.5f && X1 <= w + 0.5f && Y1 <= h + 0.5f;

        public override string ToString() => $"{Name} ({X0:0},{Y0:0})-({X1:0},{Y1:0})";
    }

    private static Box World(Camera cam, string name, (Vector2 Min, Vector2 Max) b)
    {
        // Two opposite corners are enough, because the bounds are axis-aligned and the camera is
        // taken as not rotated.
        var a = cam.WorldToScreenPoint(new Vector3(b.Min, 0));
        var c = cam.WorldToScreenPoint(new Vector3(b.Max, 0));
        return new Box(name, a.X, a.Y, c.X, c.Y);
    }

    /// <summary>The controls a player sees in the menu, as screen boxes: the panel's own and the corner's.</summary>
    private static List<Box> Controls(GameRun run)
    {
        var canvas = run.Find(ObjectNames.MenuCanvas).GetComponent<Canvas>()!;
        // Rectangles come in canvas units; the factor turns them into pixels, so at a factor of
        // 1.5 an X of 100 becomes 150.
        var s = canvas.ScaleFactor;
        var boxes = new List<Box>();
        foreach (var group in new[] { run.Find("MenuPanel"), run.Find("Corner") })
            for (var i = 0; i < group.Transform.ChildCount; i++)
            {
                var o = group.Transform.GetChild(i).GameObject;
                // Only direct children that are active together with their parents and carry a
                // UiRect count, so a hidden control cannot cause an overlap.
                if (!o.ActiveInHierarchy || o.GetComponent<UiRect>() is not { } rect) continue;
                var r = rect.ComputeRect();
                boxes.Add(new Box(o.Name, r.X * s, r.Y * s, r.Right * s, r.Top * s));
            }
        return boxes;
    }

    /// <summary>
    /// Of these shapes only 2520x1080 (about 2.33 to 1) and 2160x720 (3 to 1) take the wide layout;
    /// 16 to 9 and narrower keep the other.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1024, 768, false)]
    [InlineData(2520, 1080, true)]
    [InlineData(2160, 720, true)]
    [InlineData(720, 1280, false)]
    [InlineData(640, 360, false)]
    public void Every_control_is_on_screen_and_clear_of_the_thrower_the_present_and_each_other(int width, int height, bool wide)
    {
        using var run = new GameRun(width: width, height: height).Start();
        run.Step(3);
        var cam = run.Camera;
        var layout = run.Find("MenuPanel").GetComponent<MenuLayout>()!;
        Assert.Equal(wide, layout.Wide);

        var controls = Controls(run);
        // These three guard the list itself: were it empty or missing a group, the loops below
        // would find no problem and the test would pass for nothing.
        Assert.Contains(controls, b => b.Name == ObjectNames.NormalButton);
        Assert.Contains(controls, b => b.Name == "Collection");
        Assert.Contains(controls, b => b.Name == "MusicToggle");
        var thrower = World(cam, "thrower", run.Santa.GetComponent<SpriteRenderer>()!.Bounds);
        var present = run.Find(ObjectNames.MenuPresent);
        var gift = World(cam, "present", present.GetComponent<SpriteRenderer>()!.Bounds);
        var field = run.PresentHolder.Children.Select(p => World(cam, p.GameObject.Name, p.GameObject.GetComponent<SpriteRenderer>()!.Bounds)).ToList();

        // Problems are gathered and asserted once at the end, so a failing shape reports all its
        // collisions together.
        var problems = new List<string>();
        foreach (var b in controls.Append(thrower).Append(gift))
            if (!b.Inside(width, height)) problems.Add($"{b} leaves the {width}x{height} screen");
        for (var i = 0; i < controls.Count; i++)
        {
            // Skip(i + 1) compares each pair of controls once: with three controls the pairs are
            // 0-1, 0-2 and 1-2. The presents on the field are checked for overlap only, not for
            // being on screen.
            foreach (var other in field.Append(thrower).Append(gift).Concat(controls.Skip(i + 1)))
                if (controls[i].Overlaps(other)) problems.Add($"{controls[i]} overlaps {other}");
        }
        // The counter beside the present: a short text mesh, taken as wide as its characters.
        var counter = present.Transform.Find("Counter")!.GameObject.GetComponent<TextMesh>()!;
        var at = counter.Transform.Position;
        // The mesh position is taken as the centre. "X0" has two characters, so it reaches 0.7 x 2
        // / 2 = 0.7 of the character size to each side and half a size up and down; a shorter text
        // still counts as two.
        var half = new Vector2(counter.CharacterSize * 0.7f * Math.Max(2, counter.Text.Length) / 2, counter.CharacterSize / 2);
        var counterBox = World(cam, "counter", (new Vector2(at.X, at.Y) - half, new Vector2(at.X, at.Y) + half));
        if (!counterBox.Inside(width, height)) problems.Add($"{counterBox} leaves the screen");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The screen box of a text mesh: lines spaced as the window spaces them, each character taken
    /// as 0.62 of the size wide (the type face's mean is a little less).</summary>
    private static Box TextBox(Camera cam, string name, TextMesh mesh)
    {
        var lines = mesh.Text.Split('\n');
        var size = mesh.CharacterSize;
        // The longest line sets the width, and the height is the gaps between lines plus one line.
        // Four lines whose longest has 18 characters reach 18 x 0.62 / 2 = 5.58 sizes to each
        // side.
        var half = new Vector2(lines.Max(l => l.Length) * size * 0.62f / 2, ((lines.Length - 1) * AvailablePresents.NewsLineSpacing * size + size) / 2);
        var at = mesh.Transform.Position;
        return World(cam, name, (new Vector2(at.X, at.Y) - half, new Vector2(at.X, at.Y) + half));
    }

    /// <summary>"Hit me!" keeps the pale star colour against the night sky and turns to ink only where the
    /// present came down far enough for the line to stand on the hill's snow.</summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1024, 768, false)]
    [InlineData(2160, 720, true)]
    public void The_present_s_line_reads_against_what_lies_behind_it(int width, int height, bool onSnow)
    {
        using var run = new GameRun(width: width, height: height).Start();
        run.Step(2);
        var label = run.Find(ObjectNames.MenuPresent).Transform.Find(ObjectNames.HitMeLabel)!.GameObject.GetComponent<TextMesh>()!;
        // When onSnow is false, a colour other than OnSnow passes; the pale one is not checked by
        // value.
        Assert.Equal(onSnow, label.Color == MenuLayout.OnSnow);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    [InlineData(2160, 720)]
    [InlineData(720, 1280)]
    [InlineData(640, 360)]
    public void What_the_present_says_stays_on_screen_the_longest_news_and_a_completed_costume(int width, int height)
    {
        using var run = new GameRun(width: width, height: height).Start();
        run.Step(2);
        var present = run.Find(ObjectNames.MenuPresent).GetComponent<AvailablePresents>()!;
        // With no presents in stock the opening gives the advice on earning them, which is the
        // longest news.
        Snowguard.Game.State.Gameinformation.Presents = 0;
        present.OpenPresent();
        run.Step();
        var longest = TextBox(run.Camera, "news", present.news!);
        // Ties the constant to the real text: if the advice gains or loses a line, MostNewsLines
        // has to follow.
        Assert.Equal(AvailablePresents.MostNewsLines, present.news!.Text.Split('\n').Length);
        Assert.True(longest.Inside(width, height), $"{longest} leaves the {width}x{height} screen");

        Snowguard.Game.State.Gameinformation.Presents = 1;
        // With hat and torso held, the queued draw of colour 1, piece 3 brings the blue legs and
        // completes the costume.
        Snowguard.Game.State.Gameinformation.BlueHat = Snowguard.Game.State.Gameinformation.BlueTorso = 1;
        run.Random.Next(1, 3);
        present.OpenPresent();
        run.Step();
        Assert.True(Snowguard.Game.State.Gameinformation.BlueSet);
        var set = TextBox(run.Camera, "news", present.news!);
        Assert.True(set.Inside(width, height), $"{set} leaves the {width}x{height} screen");
        // It grows upward: its last line stands where a one-line news would.
        Assert.Equal(longest.Y0, set.Y0, 1);
    }

    /// <summary>
    /// The view is 20 wide from the tall window up to 16 to 9, grows to 21 at 2520x1080 and stops
    /// at 25.6, which 2160x720 and 4000x720 share. The bottom edge of the view stays at the same
    /// height in all of them.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 20f)]
    [InlineData(2520, 1080, 21f)]
    [InlineData(2160, 720, 25.6f)]
    [InlineData(4000, 720, 25.6f)]
    [InlineData(720, 1280, 20f)]
    public void A_wide_window_shows_more_at_the_sides_but_never_the_trolls_way_in_or_out(int width, int height, float viewWidth)
    {
        using var run = new GameRun(width: width, height: height).Start();
        var (min, max) = run.Camera.ViewRect;
        Assert.Equal(viewWidth, max.X - min.X, 2);
        Assert.Equal(-Layout.ViewHeight / 2, min.Y, 3);
        // Trolls come in and go out beyond the widest view, whatever their size.
        var widest = run.Spawner.spawnPoints.Min(p => MathF.Abs(p.Position.X)) - Layout.MaxViewWidth / 2;
        // Each troll template is instantiated to get real bounds. The var pattern always matches
        // and only names the bounds, so the 0 branch is never taken.
        var largest = GameRun.Templates.Trolls.Max(t => run.Runtime.Instantiate(t, new Vector3(0, Layout.GroundY, 0)).GetComponent<SpriteRenderer>()!.Bounds is var b ? (b.Max.X - b.Min.X) / 2 : 0);
        Assert.True(widest > largest, $"a troll of half-width {largest} shows at a spawn point {widest} beyond the view's edge");
        // The same margin must hold at ReturnX, or the largest troll would still be partly in view
        // there.
        Assert.True(Layout.ReturnX - Layout.MaxViewWidth / 2 > largest);
    }

    [Fact]
    public void The_layout_follows_the_window_when_it_changes_shape()
    {
        using var run = new GameRun(width: 1280, height: 720).Start();
        run.Step(2);
        var layout = run.Find("MenuPanel").GetComponent<MenuLayout>()!;
        Assert.False(layout.Wide);
        run.Runtime.Screen.Width = 2160;
        // The test asks for the refit itself after changing the width, then steps before it reads
        // the layout.
        Snowguard.Game.Battle.CameraRefit.RefitActiveScene(run.Runtime);
        run.Step();
        Assert.True(layout.Wide);
        run.Runtime.Screen.Width = 1280;
        Snowguard.Game.Battle.CameraRefit.RefitActiveScene(run.Runtime);
        run.Step();
        Assert.False(layout.Wide);
        // The way back must restore the positions and not just the Wide flag: the hint is anchored
        // to the top centre again.
        Assert.Equal(run.Find("MenuPanel").Transform.Find(ObjectNames.MenuHint)!.GameObject.GetComponent<UiRect>()!.AnchorMin, new Vector2(0.5f, 1));
    }
}
