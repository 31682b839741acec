/*
 * Compares three things: the embedded font file, the list of code points baked from it, and the
 * texts the running game puts on its screens. Glyph pictures come from raylib's font reader on the
 * CPU, and texts are gathered by walking the object tree of a fresh game run for each showcase
 * moment.
 */
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Diagnostics;
using Snowguard.Host;
using Snowguard.Testing;

namespace Snowguard.Tests.Host;

/// <summary>The type face built into the program: it is there, it has a real glyph for every letter baked,
/// and the bake covers every text the game shows.</summary>
public sealed class FontTests
{
    [Fact]
    public void The_built_in_face_is_a_TrueType_file_and_every_baked_letter_has_its_own_glyph()
    {
        var ttf = EmbeddedFont.Bytes();
        // A TrueType file opens with the version number 1.0, stored as these four bytes.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, ttf[..4]);

        var codepoints = GameFont.Codepoints();
        for (var c = 0x20; c <= 0x17F; c++)
            if (c is < 0x7F or >= 0xA0) Assert.Contains(c, codepoints);

        // A letter the face lacks comes out as its "missing" box: every baked one must look different from it.
        var missing = Glyphs(ttf, [0xE000])[0];
        // Glyphs come back in the order of the code points, so index i below means the same letter
        // in both. The two spaces are left out because their pictures are blank by nature.
        var glyphs = Glyphs(ttf, codepoints);
        var boxes = codepoints.Where((c, i) => c != ' ' && c != 0xA0 && glyphs[i].SequenceEqual(missing)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(boxes.Count == 0, $"no glyph in the face for {string.Join(", ", boxes)}");
    }

    [Fact]
    public void Every_text_of_every_screen_is_made_of_baked_letters()
    {
        var baked = GameFont.Codepoints().ToHashSet();
        var texts = new HashSet<string>();
        // The empty name stands for the game as it starts, with no moment applied.
        foreach (var moment in Showcase.Names.Prepend(""))
        {
            using var run = new GameRun().Start();
            if (moment.Length > 0) Assert.True(Showcase.Apply(run.Runtime, moment), moment);
            run.Step(90);
            foreach (var root in run.Runtime.Objects.Roots) Collect(root, texts);
        }
        Assert.NotEmpty(texts);
        var unbaked = texts.SelectMany(t => EnumerateRunes(t).Where(r => !baked.Contains(r)).Select(r => $"U+{r:X4} in \"{t}\"")).Distinct().ToList();
        Assert.True(unbaked.Count == 0, string.Join("\n", unbaked));
    }

    private static IEnumerable<int> EnumerateRunes(string text)
    {
        // Control characters such as line breaks have no glyph to bake. Runes, unlike chars, give
        // a surrogate pair as one code point.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20) yield return rune.Value;
    }

    private static void Collect(GameObject o, HashSet<string> into)
    {
        var ui = new List<UiText>();
        o.GetComponentsInChildren(ui);
        foreach (var t in ui) into.Add(t.Text);
        var world = new List<TextMesh>();
        o.GetComponentsInChildren(world);
        foreach (var t in world) into.Add(t.Text);
    }

    /// <summary>Each glyph's picture as raylib's TrueType reader makes it (CPU only, no window).</summary>
    private static unsafe List<byte[]> Glyphs(byte[] ttf, int[] codepoints)
    {
        // The arrays are pinned so the garbage collector can't move them while native code reads
        // them.
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, ttf.Length, 32, cps, codepoints.Length, FontType.Default);
            Assert.True(glyphs != null);
            var list = new List<byte[]>();
            for (var i = 0; i < codepoints.Length; i++)
            {
                var image = glyphs[i].Image;
                var bytes = new byte[image.Width * image.Height];
                if (bytes.Length > 0) new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                // Width and height go in front of the pixels, so two pictures with equal bytes but
                // different shapes don't compare as equal.
                list.Add([.. BitConverter.GetBytes(image.Width), .. BitConverter.GetBytes(image.Height), .. bytes]);
            }
            // The glyphs live in native memory, so the pixels are copied out before this frees
            // them.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return list;
        }
    }
}
