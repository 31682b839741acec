/*
 * Checks the embedded type face and the atlas baked from it, on the CPU and without a window. The
 * first three tests compare sets of code points: the baked letters against the face, against the
 * texts the game shows, and against each language's catalogue. A letter the face lacks is found by
 * its picture, because the reader draws the same box for each of them; Glyphs makes those pictures
 * comparable. The last test compares the bake with a plain raylib load, then checks the atlas
 * pixels and their one-byte form. It works on native memory, which has to be freed by hand and
 * only after the last comparison.
 */
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Host.Text;
using Snowguard.Testing;

namespace Snowguard.Tests.Host.Text;

/// <summary>The type face built into the program: it is there, it has a real glyph for every letter baked,
/// and the bake covers every text the game shows.</summary>
public sealed class FontTests
{
    [Fact]
    public void The_built_in_face_is_a_TrueType_file_and_every_baked_letter_has_its_own_glyph()
    {
        var ttf = EmbeddedFont.Bytes();
        // These four bytes are the version tag of a font with TrueType outlines; one with CFF
        // outlines starts with "OTTO" instead.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, ttf[..4]);

        var codepoints = GameFont.Codepoints();
        // Covers ASCII, Latin-1 and Latin Extended-A, leaving out the control characters 0x7F to
        // 0x9F, which have no picture.
        for (var c = 0x20; c <= 0x17F; c++)
            if (c is < 0x7F or >= 0xA0) Assert.Contains(c, codepoints);

        // A letter the face lacks comes out as its "missing" box: every baked one must look different from it.
        var missing = Glyphs(ttf, [0xE000])[0];
        var glyphs = Glyphs(ttf, codepoints);
        // Glyphs keeps the order of its input, so index i is the same letter in both lists. The
        // space and the no-break space are left out because they are blank by nature.
        var boxes = codepoints.Where((c, i) => c != ' ' && c != 0xA0 && glyphs[i].SequenceEqual(missing)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(boxes.Count == 0, $"no glyph in the face for {string.Join(", ", boxes)}");
    }

    [Fact]
    public void Every_text_of_every_screen_is_made_of_baked_letters()
    {
        var baked = GameFont.Codepoints().ToHashSet();
        var texts = GameRun.TextsOfEveryMoment();
        Assert.NotEmpty(texts);
        // Gathers each missing letter with the text it is in, so one failing run lists them all.
        var unbaked = texts.SelectMany(t => EnumerateRunes(t).Where(r => !baked.Contains(r)).Select(r => $"U+{r:X4} in \"{t}\"")).Distinct().ToList();
        Assert.True(unbaked.Count == 0, string.Join("\n", unbaked));
    }

    [Fact]
    public void Every_text_of_every_language_is_made_of_baked_letters_the_face_has()
    {
        var baked = GameFont.Codepoints().ToHashSet();
        var ttf = EmbeddedFont.Bytes();
        var missing = Glyphs(ttf, [0xE000])[0];
        var problems = new List<string>();
        foreach (var catalogue in Catalogues.All)
            foreach (var (key, text) in catalogue.Entries())
                foreach (var rune in EnumerateRunes(text).Distinct())
                {
                    // An unbaked letter is reported as such and not looked up in the face, so each
                    // letter of a text gives at most one problem.
                    if (!baked.Contains(rune)) problems.Add($"{catalogue.Code}.{key}: U+{rune:X4} is not baked");
                    else if (rune is not (' ' or 0xA0) && Glyphs(ttf, [rune])[0].SequenceEqual(missing)) problems.Add($"{catalogue.Code}.{key}: the face has no U+{rune:X4}");
                }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // What German needs, whether or not a text uses it yet.
        foreach (var c in "äöüßÄÖÜ„“‚‘–…") Assert.Contains((int)c, baked);
    }

    /// <summary>
    /// Yields whole code points, so a character stored as a surrogate pair counts once. Control
    /// characters such as a line break (10) are skipped, as they need no glyph.
    /// </summary>
    private static IEnumerable<int> EnumerateRunes(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20) yield return rune.Value;
    }

    /// <summary>Each glyph's picture as raylib's TrueType reader makes it (CPU only, no window).</summary>
    [Fact]
    public unsafe void The_bake_in_parts_holds_every_glyph_as_one_call_would_and_brings_its_premultiplied_mipmaps_in_two_bytes_or_one()
    {
        var ttf = EmbeddedFont.Bytes();
        var codepoints = GameFont.Codepoints();
        var bake = FontBake.Bake(ttf, "test", oneByte: false);
        Assert.NotNull(bake);
        // Both arrays are pinned so that the garbage collector cannot move them while native code
        // reads them.
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            // The yardstick: all glyphs loaded in a single call, at the same size as the bake.
            var whole = Raylib.LoadFontData(data, ttf.Length, GameFont.BakeSize, cps, codepoints.Length, FontType.Default);
            try
            {
                Assert.Equal(codepoints.Length, bake!.Count);
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var (a, b) = (bake.Glyphs[i], whole[i]);
                    Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height));
                    // Glyph pictures have one byte a pixel, so width times height is the length in
                    // bytes. It is 0 for a glyph without a picture, whose data must not be read.
                    var n = b.Image.Width * b.Image.Height;
                    if (n > 0) Assert.True(new ReadOnlySpan<byte>(a.Image.Data, n).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, n)), $"U+{codepoints[i]:X4} differs");
                }
            }
            finally
            {
                // Runs even when an assertion above fails, as the garbage collector does not free
                // this memory.
                Raylib.UnloadFontData(whole, codepoints.Length);
            }
        }
        var atlas = bake!.Atlas;
        // Two bytes a pixel, grey and alpha: half the memory of RGBA.
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
        Assert.True(atlas.Mipmaps > 1, "the atlas comes with its mipmaps");
        // Premultiplied white: the grey is the alpha itself, at every level of the chain.
        var chain = TextureCache.ChainSize(atlas.Width, atlas.Height, 2).Bytes;
        // A view of the atlas's own memory and not a copy, so it must not be used after the atlas
        // is unloaded.
        var pixels = new ReadOnlySpan<byte>(atlas.Data, chain);
        var inked = 0;
        // Each pixel is a pair, grey at the even index and alpha right after it.
        for (var i = 0; i < pixels.Length; i += 2)
        {
            Assert.True(pixels[i] == pixels[i + 1], $"byte {i} of the chain is grey {pixels[i]}, alpha {pixels[i + 1]}");
            if (pixels[i + 1] > 0) inked++;
        }
        // An empty atlas would pass the check above, since 0 equals 0; this makes sure that
        // something was drawn.
        Assert.True(inked > 10_000, $"only {inked} pixels inked");

        // One byte a pixel holds the same picture: the alpha of each level, which widens back to the two-byte atlas.
        var single = FontBake.Bake(ttf, "test", oneByte: true)!;
        Assert.Equal((PixelFormat.UncompressedGrayscale, atlas.Width, atlas.Height, atlas.Mipmaps), (single.Atlas.Format, single.Atlas.Width, single.Atlas.Height, single.Atlas.Mipmaps));
        var widened = FontBake.Widened(single.Atlas);
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, widened.Format);
        // Compares the whole mipmap chain, so a fault in a smaller level shows as well.
        Assert.True(pixels.SequenceEqual(new ReadOnlySpan<byte>(widened.Data, chain)), "the one-byte atlas widens to another picture");
        Raylib.UnloadImage(widened);
        Raylib.UnloadFontData(single.Glyphs, single.Count);
        Raylib.MemFree(single.Recs);
        // The atlas goes only now, after the last use of the view into it.
        Raylib.UnloadImage(atlas);
        Raylib.UnloadFontData(bake.Glyphs, bake.Count);
        Raylib.MemFree(bake.Recs);
    }

    private static unsafe List<byte[]> Glyphs(byte[] ttf, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            // Any size would do, as long as the pictures compared with each other are all made at
            // the same one.
            var glyphs = Raylib.LoadFontData(data, ttf.Length, 32, cps, codepoints.Length, FontType.Default);
            Assert.True(glyphs != null);
            var list = new List<byte[]>();
            for (var i = 0; i < codepoints.Length; i++)
            {
                var image = glyphs[i].Image;
                var bytes = new byte[image.Width * image.Height];
                if (bytes.Length > 0) new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                // Width and height go in front, four bytes each, so that a 2 by 3 picture never
                // equals a 3 by 2 one with the same bytes. A 10 by 12 glyph gives 8 + 120 = 128
                // bytes.
                list.Add([.. BitConverter.GetBytes(image.Width), .. BitConverter.GetBytes(image.Height), .. bytes]);
            }
            // The pictures were copied into managed arrays above, so the list stays valid after
            // this.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return list;
        }
    }
}
