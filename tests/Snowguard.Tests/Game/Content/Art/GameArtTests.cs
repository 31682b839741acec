/*
 * Checks the painted art set as the game relies on it: names and counts, places in the atlas
 * pages, sizes and pivots, single pixels, and builds that repeat exactly. Most tests only read the
 * one set held by the fixture; those on the splash, on repeated builds and on page hand-over build
 * another and compare it with that set. Pixels are read straight from a page's RGBA bytes, four to
 * a pixel with alpha last, at the sprite's rectangle plus an offset.
 */
using Snowguard.Engine;
using Snowguard.Game.Content;
using Snowguard.Game.Content.Art;
using Snowguard.Game.Content.Art.Packing;
using Snowguard.Tests.Game.Content.Art.Support;

namespace Snowguard.Tests.Game.Content.Art;

/// <summary>Builds the whole art set once for the class.</summary>
public sealed class GameArtFixture
{
    /// <summary>
    /// Shared by the tests of a class, so they must leave its pixels in place; the hand-over test
    /// releases pixels only in a set it builds itself.
    /// </summary>
    public GameArt Art { get; } = GameArt.Build();
}

public class GameArtTests(GameArtFixture fixture) : IClassFixture<GameArtFixture>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this only points to the set
    /// already built.
    /// </summary>
    private readonly GameArt art = fixture.Art;

    [Fact]
    public void The_splash_paints_the_same_sky_and_emblem_as_the_game_on_a_small_texture_of_its_own()
    {
        var splash = SplashArt.Build();
        var art = fixture.Art;
        foreach (var (alone, inAtlas) in new[] { (splash.Sky, art.Background.Sky), (splash.Logo, art.Ui.Logo) })
        {
            Assert.Equal(inAtlas.Name, alone.Name);
            Assert.Equal((inAtlas.Rect.Width, inAtlas.Rect.Height, inAtlas.Pivot, inAtlas.PixelsPerUnit), (alone.Rect.Width, alone.Rect.Height, alone.Pivot, alone.PixelsPerUnit));
            // The same picture lies at different places in textures of different widths, so it is
            // compared row by row, each slice starting at the sprite's own X and Y.
            for (var y = 0; y < alone.Rect.Height; y++)
            {
                var a = alone.Texture.Rgba.AsSpan(((alone.Rect.Y + y) * alone.Texture.Width + alone.Rect.X) * 4, alone.Rect.Width * 4);
                var b = inAtlas.Texture.Rgba.AsSpan(((inAtlas.Rect.Y + y) * inAtlas.Texture.Width + inAtlas.Rect.X) * 4, inAtlas.Rect.Width * 4);
                Assert.True(a.SequenceEqual(b), $"{alone.Name}: row {y} differs");
            }
        }
        Assert.Single(splash.Textures);
        var texture = splash.Textures[0];
        // The splash's pixel area must stay under a tenth of all the atlas pages together.
        Assert.True(texture.Width * texture.Height < art.Textures.Sum(t => t.Width * t.Height) / 10, $"the splash's texture is {texture.Width}x{texture.Height}");
    }

    [Fact]
    public void The_paper_panel_is_opaque_inside_its_border_so_the_window_may_leave_out_what_lies_behind()
    {
        var panel = art.Ui.Panel;
        // Rounded up, so a pixel the border covers only in part counts as border and is not
        // checked.
        var border = (int)MathF.Ceiling(UiArt.PanelBorder * UiArt.PixelsPerUnit);
        var (t, r) = (panel.Texture, panel.Rect);
        for (var y = r.Y + border; y < r.Y + r.Height - border; y++)
            for (var x = r.X + border; x < r.X + r.Width - border; x++)
                Assert.True(t.Rgba[(y * t.Width + x) * 4 + 3] == 255, $"the paper is not opaque at {x - r.X},{y - r.Y}");
    }

    /// <summary>
    /// The sequences are compared in order, so a missing, extra or swapped sprite fails as well as
    /// a wrong name.
    /// </summary>
    [Fact]
    public void Present_sprites_are_named_by_their_colour_index()
    {
        Assert.Equal(Enumerable.Range(0, PresentColours.Count).Select(i => $"{i}"), art.Presents.Select(s => s.Name));
        Assert.Equal(Enumerable.Range(0, PresentColours.Count).Select(i => $"carried{i}"), art.CarriedPresents.Select(s => s.Name));
    }

    [Fact]
    public void Every_sprite_lies_inside_its_atlas_and_none_overlap()
    {
        // Rectangles are only comparable within one texture; sprites on different pages may have
        // the same coordinates.
        foreach (var group in art.AllSprites.GroupBy(s => s.Texture))
        {
            var tex = group.Key;
            var rects = group.Select(s => s.Rect).ToList();
            Assert.All(rects, r =>
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= tex.Width && r.Y + r.Height <= tex.Height, $"{r} outside {tex.Width}x{tex.Height}");
                Assert.True(r.Width > 0 && r.Height > 0);
            });
            for (var i = 0; i < rects.Count; i++)
            {
                for (var j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i], rects[j]);
                    // Apart when one ends at or before the other's start on either axis. Touching
                    // is allowed: X 0 with width 10 and X 10 gives 10 <= 10, while X 9 would share
                    // a column.
                    var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                    Assert.True(apart, $"{a} overlaps {b}");
                }
            }
        }
    }

    [Fact]
    public void The_set_is_complete_and_every_name_is_unique()
    {
        // The marked presents and pieces share their plain twins' names (trolls read a present's colour from
        // it); every other name is unique.
        var twins = art.Items.MarkedPresents.Concat(art.Items.MarkedCarriedPresents).Concat(art.Collection.MarkedPieceIcons)
            .Append(art.Ui.MarkedMenuPresent).ToHashSet();
        // The twins are taken out as sprites, not by name, since their plain partners have the
        // same names and must stay in.
        var named = art.AllSprites.Where(s => !twins.Contains(s)).ToList();
        Assert.Equal(named.Count, named.Select(s => s.Name).Distinct().Count());
        var pieces = PresentColours.Collected.Length * CostumeColour.PieceCount;
        // Every twin must be listed in AllSprites: one present and one carried present for each
        // colour, one for each collected piece, and the menu's present.
        Assert.Equal(PresentColours.Count * 2 + pieces + 1, art.AllSprites.Count - named.Count);
        for (var costume = 0; costume < PresentColours.Count; costume++)
        {
            Assert.Equal(4, art.Thrower(costume).Idle.Length);
            Assert.Equal(6, art.Thrower(costume).Throw.Length);
        }

        Assert.Equal(9, art.AchievementIcons.Length);
        Assert.Equal(pieces, art.PieceIcons.Length);
        Assert.Equal(pieces, art.Collection.PieceSilhouettes.Length);
        Assert.Equal(PresentColours.Count, art.Portraits.Length);
        Assert.Equal(6, art.Splash.Length);
        Assert.Equal(8, art.Explosion.Length);
        Assert.Equal(4, art.Reindeer.Idle.Length);
        Assert.Equal(3, art.Background.Snowflakes.Length);
        Assert.Equal(UiArt.IconNames.Length, art.Ui.Icons.Length);
        // The marked present is named "2" as well, so this also pins that a search by name gives
        // the plain one.
        Assert.Same(art.Presents[2], art.Find("2"));
        // Costumes run from 0 to Count - 1, so Count is the first index refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => art.Thrower(PresentColours.Count));
    }

    /// <summary>
    /// The index is colour times 3 plus piece, with hat, torso and legs as 0, 1 and 2. Index 4 is 1
    /// * 3 + 1, the green torso, and 11 is 3 * 3 + 2, the yellow legs. The silhouettes follow the
    /// same order.
    /// </summary>
    [Theory]
    [InlineData(0, "piece_blue_hat")]
    [InlineData(4, "piece_green_torso")]
    [InlineData(8, "piece_purple_legs")]
    [InlineData(11, "piece_yellow_legs")]
    public void Piece_icons_follow_the_colour_and_piece_index(int index, string name)
    {
        Assert.Equal(name, art.PieceIcons[index].Name);
        Assert.Equal(name + "_missing", art.Collection.PieceSilhouettes[index].Name);
    }

    /// <summary>
    /// The second row asks for a changed troll of kind 0 and still gets its plain walk; for kind 2
    /// the same flag selects another set. Carrying swaps the walk for the carry frames.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, "troll0_walk")]
    [InlineData(0, true, false, "troll0_walk")]
    [InlineData(1, false, true, "troll1_carry")]
    [InlineData(2, false, false, "troll2_walk")]
    [InlineData(2, true, true, "troll2_changed_carry")]
    public void Troll_walks_have_four_frames_and_only_the_big_kind_changes(int kind, bool changed, bool carrying, string prefix)
    {
        var walk = art.TrollWalk(kind, changed, carrying);

        Assert.Equal(4, walk.Length);
        Assert.All(walk, s => Assert.StartsWith(prefix, s.Name));
    }

    [Fact]
    public void Characters_stand_on_their_pivot_and_sizes_match_the_world_scale()
    {
        var idle = art.Thrower(0).Idle[0];
        // The pivot counts from the bottom edge, so a value close to 0 puts the feet at the
        // object's position.
        Assert.InRange(idle.Pivot.Y, 0f, 0.12f);
        Assert.InRange(idle.Pivot.X, 0.3f, 0.7f);
        Assert.InRange(idle.WorldSize.Y, 0.85f, 1.0f);
        Assert.InRange(art.Presents[0].WorldSize.Y, 0.8f, 0.95f);
        Assert.InRange(art.TrollWalk(1, false, false)[0].WorldSize.Y, 0.5f, 0.8f);
        Assert.InRange(art.Snowball.WorldSize.X, 0.25f, 0.32f);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), art.Snowball.Pivot);
        Assert.Equal(192f, art.Ui.Panel.WorldSize.X);
    }

    [Fact]
    public void The_letter_seal_carries_an_emblem_where_the_rosette_is_open()
    {
        static float AlphaAtPivot(Sprite s)
        {
            // Pivot.Y counts upwards while the rows run down from the top, hence 1 - Y: in a
            // sprite 100 pixels high a pivot of 0.25 reads row 75. The pivot must lie inside the
            // picture, with X below 1 and Y above 0, or the pixel read belongs to what lies next
            // to it.
            var x = s.Rect.X + (int)(s.Pivot.X * s.Rect.Width);
            var y = s.Rect.Y + (int)((1f - s.Pivot.Y) * s.Rect.Height);
            return s.Texture.Rgba[(y * s.Texture.Width + x) * 4 + 3] / 255f;
        }

        // The two share their shape but not their middle: clear in the badge, filled in the seal,
        // with widths within 3 percent of each other.
        Assert.InRange(AlphaAtPivot(art.Collection.AchievementBadge), 0f, 0.05f);
        Assert.InRange(AlphaAtPivot(art.Collection.LetterSeal), 0.95f, 1f);
        Assert.InRange(art.Collection.LetterSeal.WorldSize.X / art.Collection.AchievementBadge.WorldSize.X, 0.97f, 1.03f);
    }

    [Fact]
    public void The_throw_origin_is_the_releasing_hand_in_front_of_the_chest()
    {
        var origin = ThrowerArt.ThrowOriginLocal;

        // Compared to three decimals, since the origin may be computed and differ from the
        // constants by rounding.
        Assert.Equal(ThrowerArt.ThrowOriginX, origin.X, 3);
        Assert.Equal(ThrowerArt.ThrowOriginY, origin.Y, 3);
        Assert.InRange(origin.X, 0.2f, 0.5f);
        Assert.InRange(origin.Y, 0.35f, 0.7f);
    }

    [Fact]
    public void Building_again_gives_the_same_pixels()
    {
        var again = GameArt.Build();

        Assert.Equal(art.AllSprites.Select(s => (s.Name, s.Rect, s.Pivot)), again.AllSprites.Select(s => (s.Name, s.Rect, s.Pivot)));
        // Zip stops at the shorter list, so the counts are compared first; otherwise a missing
        // page would pass unseen.
        Assert.Equal(art.Textures.Count(), again.Textures.Count());
        foreach (var (a, b) in art.Textures.Zip(again.Textures))
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            Assert.True(a.Rgba.AsSpan().SequenceEqual(b.Rgba), "pixels differ between builds");
        }
    }

    /// <summary>A window takes each page as its sheet is packed and lets its pixels go there: every page is
    /// handed over once, after its own sheet is painted and before the next one is, with the same pixels and
    /// places as a build that keeps them.</summary>
    [Fact]
    public void A_build_that_hands_each_page_over_as_it_is_packed_makes_the_same_art()
    {
        // Counts the painted sheets; each page notes the count at its hand-over, which shows when
        // it came.
        var sheetsPainted = 0;
        var handed = new List<(SpriteTexture Page, byte[] Pixels, int SheetsPainted)>();
        var streamed = GameArt.Build(new PageHandoff(
            () => sheetsPainted++,
            page =>
            {
                // The pixels are copied before the release, as the page has none to compare
                // afterwards.
                handed.Add((page, page.Rgba.ToArray(), sheetsPainted));
                page.ReleasePixels();
            }));

        Assert.Equal(art.AllSprites.Select(s => (s.Name, s.Rect, s.Pivot)), streamed.AllSprites.Select(s => (s.Name, s.Rect, s.Pivot)));
        Assert.Equal(streamed.Textures.Count(), handed.Count);
        Assert.All(streamed.Textures, t => Assert.False(t.HasPixels, $"texture {t.Id} kept its pixels"));
        // Counts from 1 to match the noted values: pages of the first atlas must have come with
        // one sheet painted, those of the second with two. This needs Atlases to list its
        // categories in the order of painting.
        var sheet = 0;
        foreach (var (category, pages) in streamed.Atlases)
        {
            sheet++;
            var kept = art.Atlases[category];
            Assert.Equal(kept.Length, pages.Length);
            for (var p = 0; p < pages.Length; p++)
            {
                // Single throws when a page was handed over twice or not at all; with the equal
                // counts above, no unknown page can have come either.
                var got = handed.Single(h => h.Page == pages[p]);
                Assert.True(got.SheetsPainted == sheet, $"{category} page {p} was handed over with {got.SheetsPainted} sheets painted, not {sheet}");
                Assert.Equal((kept[p].Width, kept[p].Height, kept[p].DrawnSmaller), (pages[p].Width, pages[p].Height, pages[p].DrawnSmaller));
                Assert.True(kept[p].Rgba.AsSpan().SequenceEqual(got.Pixels), $"{category} page {p}: pixels differ");
            }
        }
    }

    /// <summary>Only a blow-up fails this: the suite builds the art in a Debug build while hundreds of other
    /// tests share the cores, where a healthy build has been seen to take over 4 s. The start-up figure
    /// itself is measured by the benchmarks.</summary>
    [Fact]
    public void The_build_stays_quick()
    {
        Assert.InRange(art.BuildTime.TotalSeconds, 0, 30);
    }

    /// <summary>Set ART_DUMP_DIR (for example to /tmp/art) to write the atlases, contact sheets and a mock play
    /// screen as PNG files to look at; without it the runner reports this as skipped.</summary>
    [Fact]
    public void Writes_pictures_to_look_at_when_asked()
    {
        var dir = Environment.GetEnvironmentVariable("ART_DUMP_DIR");
        // Null and empty both count as not set, and the skip ends the test here, so the writers
        // below run only with a folder.
        Assert.SkipWhen(string.IsNullOrEmpty(dir), "set ART_DUMP_DIR to a folder to write the pictures");
        ArtDump.Write(art, dir);
        ScenePreview.Write(art, Path.Combine(dir, "scene.png"));
        MenuPreview.Write(art, Path.Combine(dir, "menu.png"));
        Assert.True(File.Exists(Path.Combine(dir, "scene.png")));
    }
}
