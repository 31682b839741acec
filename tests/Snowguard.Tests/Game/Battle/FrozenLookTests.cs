/*
 * Checks sprites, colours and bounds to make sure that the player sees the freeze and the reindeer
 * correctly. FrozenLookTests steps a running game and compares each troll's current sprite with
 * the frozen pictures in the content, then compares the reindeer's bounds with those of trolls and
 * presents. ReindeerCoverTests works on the pixels instead: Part fetches a picture and its place
 * in the panel, and Alpha samples its opacity, so that the test can look at the cover wherever the
 * reindeer shows.
 */
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Scenes;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

/// <summary>What the player sees of the reindeer's freeze and of the reindeer itself.</summary>
[Collection("GameState")]
public sealed class FrozenLookTests
{
    [Fact]
    public void A_frozen_troll_stands_still_in_ice_and_walks_on_when_it_thaws()
    {
        using var run = new GameRun().Start();
        var trolls = Enumerable.Range(0, TrollKinds.Count).Select(k => run.AddTroll(k, -9f - k)).ToList();
        run.Step(3);
        foreach (var troll in trolls)
        {
            var body = troll.GetComponent<SpriteRenderer>()!;
            // The freeze is set between frames, so a step must run before the sprite and the
            // colour are compared.
            troll.FreezeEnemy(true);
            run.Step();
            var frozen = body.Sprite!;
            Assert.EndsWith("_frozen", frozen.Name);
            Assert.Same(GameRun.Content.Trolls[troll.id].Frozen[0], frozen);
            Assert.Equal(TrollBehaviour.FrostTint, body.Color);

            // Still for as long as the freeze lasts: no walk frames go by.
            for (var i = 0; i < 30; i++)
            {
                run.Step();
                Assert.Same(frozen, body.Sprite);
            }

            troll.FreezeEnemy(false);
            // Collects the different sprites of 30 frames after the thaw: a troll stuck on one
            // picture would leave a single entry and fail the count of three.
            var seen = new HashSet<Sprite>();
            for (var i = 0; i < 30; i++)
            {
                run.Step();
                seen.Add(body.Sprite!);
            }

            Assert.DoesNotContain(frozen, seen);
            Assert.True(seen.Count >= 3, "the walk did not take up again");
            Assert.Equal(Color4.White, body.Color);
        }
    }

    [Fact]
    public void A_troll_that_takes_a_present_while_frozen_shows_frozen_with_its_arms_up()
    {
        using var run = new GameRun().Start();
        run.Step(2);
        var present = run.Presents.GetPresent()!;
        // Starting 0.2 from the present keeps the way short, since the troll must cover it while
        // frozen.
        var troll = run.AddTroll(1, present.Transform.Position.X - 0.2f);
        troll.status = TrollBehaviour.SEEKING;
        run.Step();
        troll.FreezeEnemy(true);
        run.StepUntil(() => troll.status == TrollBehaviour.CARRYING, 600, "the frozen troll to reach the present");

        // Frozen[0] is the picture of a walking troll, Frozen[1] the one with a present in its
        // arms.
        Assert.Same(GameRun.Content.Trolls[1].Frozen[1], troll.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void The_reindeer_stands_in_front_of_the_field_clear_of_every_troll_and_present()
    {
        var prefs = new MemoryPreferences();
        // The preference has to be in the store before the run is built with it.
        prefs.SetInt("Rudolph", 1);
        using var run = new GameRun(prefs: prefs).Start();
        run.Spawner.SetStart("normal");
        // A troll of each kind stands at the reindeer's own x, so only a difference in height can
        // keep them clear of it.
        var trolls = Enumerable.Range(0, TrollKinds.Count).Select(k => run.AddTroll(k, Layout.ReindeerX)).ToList();
        run.Step(2);

        var deer = run.Reindeer.GetComponent<SpriteRenderer>()!.Bounds;
        var lowestTroll = trolls.Min(t => t.GetComponent<SpriteRenderer>()!.Bounds.Min.Y);
        Assert.True(deer.Max.Y < lowestTroll, $"the reindeer reaches {deer.Max.Y:0.00}, the trolls' feet {lowestTroll:0.00}");
        for (var i = 0; i < run.PresentHolder.ChildCount; i++)
        {
            var p = run.PresentHolder.GetChild(i).GameObject;
            var box = p.GetComponent<SpriteRenderer>()!.Bounds;
            // A present is clear if the reindeer's top reaches less than 0.15 above the present's
            // bottom edge, or if the two do not meet sideways.
            Assert.True(deer.Max.Y < box.Min.Y + 0.15f || deer.Max.X < box.Min.X || deer.Min.X > box.Max.X, $"the reindeer covers {p.Name}");
        }

        // Whole on screen, whatever the window's shape: the view keeps its bottom edge.
        Assert.True(deer.Min.Y > -Layout.ViewHeight / 2f, $"the reindeer's hooves at {deer.Min.Y:0.00} are below the view");
    }
}

/// <summary>The achievements panel's reindeer, hidden under its cover until it is won.</summary>
[Collection("GameState")]
public sealed class ReindeerCoverTests
{
    private static (Sprite Sprite, UiRect Rect) Part(GameRun run, string name)
    {
        var o = run.All(name).Single();
        return (o.GetComponent<UiImage>()!.Sprite!, o.GetComponent<UiRect>()!);
    }

    /// <summary>
    /// Takes u and v as fractions of the sprite's own rectangle and finds the texel in the shared
    /// texture, where alpha is the last of four bytes. The clamp keeps u = 1 inside: for a width of
    /// 100 it reads column 99, not the neighbour's first.
    /// </summary>
    private static float Alpha(Sprite s, float u, float v)
    {
        var x = Math.Clamp((int)(u * s.Rect.Width), 0, s.Rect.Width - 1);
        var y = Math.Clamp((int)(v * s.Rect.Height), 0, s.Rect.Height - 1);
        return s.Texture.Rgba[((s.Rect.Y + y) * s.Texture.Width + s.Rect.X + x) * 4 + 3] / 255f;
    }

    [Fact]
    public void The_cover_hides_every_part_of_the_locked_reindeer()
    {
        using var run = new GameRun().Start();
        var (picture, pictureRect) = Part(run, "ReindeerPicture");
        var (cover, coverRect) = Part(run, "ReindeerCover");
        Assert.Equal(pictureRect.AnchoredPosition, coverRect.AnchoredPosition);

        // Both keep their aspect inside square places of the same centre; walk the picture's texels where it
        // shows and look at the cover at the same point of the screen.
        var pictureSide = pictureRect.SizeDelta.X / MathF.Max(picture.Rect.Width, picture.Rect.Height);
        // Both scales are screen units per texel, set by the longer edge: a place 200 wide shows a
        // 100 x 50 picture at 2 units per texel.
        var coverSide = coverRect.SizeDelta.X / MathF.Max(cover.Rect.Width, cover.Rect.Height);
        var showing = 0;
        for (var y = 0; y < picture.Rect.Height; y += 2)
        {
            for (var x = 0; x < picture.Rect.Width; x += 2)
            {
                if (Alpha(picture, (x + 0.5f) / picture.Rect.Width, (y + 0.5f) / picture.Rect.Height) < 0.03f) continue;
                showing++;
                // Goes from texel to offset from the shared centre, then to a fraction of the
                // cover. At 2 units per texel, x = 74 of 100 lies 49 units right of centre; on a
                // cover 80 texels wide at 2.5 units each that is u = 0.745.
                var sx = (x + 0.5f - picture.Rect.Width / 2f) * pictureSide;
                var sy = (y + 0.5f - picture.Rect.Height / 2f) * pictureSide;
                var u = 0.5f + sx / coverSide / cover.Rect.Width;
                var v = 0.5f + sy / coverSide / cover.Rect.Height;
                Assert.True(u is >= 0 and <= 1 && v is >= 0 and <= 1 && Alpha(cover, u, v) > 0.97f, $"the reindeer shows beside its cover at texel {x},{y}");
            }
        }

        // Guards against an empty pass: if the picture were missing or transparent, the loop would
        // skip each texel and check nothing.
        Assert.True(showing > 1000);
    }
}
