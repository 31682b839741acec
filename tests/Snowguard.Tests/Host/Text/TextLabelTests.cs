/*
 * Checks how TextLabel splits and measures text, and when LabelCache builds a label again. Widths
 * come from Measure, half an em per character, so the expected breaks can be worked out by hand
 * without a font. Lines reads a built label back from its bytes and line starts.
 */
using System.Text;
using Snowguard.Host.Text;

namespace Snowguard.Tests.Host.Text;

public class TextLabelTests
{
    // Every character half a unit of size wide: "abcd" is 2 em.
    private static float Measure(string s) => s.Length * 0.5f;

    /// <summary>
    /// Relies on a zero byte ending each line; without one the search gives -1 and the decoding
    /// throws.
    /// </summary>
    private static IReadOnlyList<string> Lines(TextLabel label)
    {
        var lines = new List<string>();
        for (var i = 0; i < label.LineCount; i++)
        {
            var start = label.LineStart(i);
            var end = Array.IndexOf(label.Bytes, (byte)0, start);
            lines.Add(Encoding.UTF8.GetString(label.Bytes, start, end - start));
        }
        return lines;
    }

    /// <summary>
    /// At 6 em, "Keep the" takes 4 and "Keep the trolls" would take 7.5, so the break falls before
    /// "trolls". "Unbreakableword" is 7.5 em against a limit of 3 and still stays whole, having no
    /// gap.
    /// </summary>
    [Theory]
    [InlineData("Wave 1/10", float.PositiveInfinity, new[] { "Wave 1/10" })]
    [InlineData("Paused\nClick to resume", float.PositiveInfinity, new[] { "Paused", "Click to resume" })]
    [InlineData("Keep the trolls away", 6f, new[] { "Keep the", "trolls away" })]
    [InlineData("Unbreakableword here", 3f, new[] { "Unbreakableword", "here" })]
    [InlineData("", 5f, new[] { "" })]
    public void Text_is_split_at_line_breaks_and_wrapped_at_word_gaps(string text, float wrapEm, string[] expected)
    {
        var label = new TextLabel();
        label.Build(text, wrapEm, Measure);
        Assert.Equal(expected, Lines(label));
    }

    [Fact]
    public void Widths_are_per_unit_of_size_and_the_bytes_are_nul_terminated_utf8()
    {
        var label = new TextLabel();
        label.Build("Grüße\nX3", float.PositiveInfinity, Measure);
        // Five characters make 2.5 em although they take seven bytes: width goes by characters,
        // not by bytes.
        Assert.Equal(2.5f, label.LineWidthEm(0));
        Assert.Equal(1f, label.LineWidthEm(1));
        Assert.Equal(2.5f, label.WidthEm);
        Assert.Equal(0, label.Bytes[^1]);
        // 7 bytes, a NUL, 2 bytes and a NUL: 11 in all.
        Assert.Equal(Encoding.UTF8.GetByteCount("Grüße") + 1 + 2 + 1, label.Bytes.Length);
    }

    [Fact]
    public void The_cache_rebuilds_a_label_only_when_its_text_or_wrapping_changes()
    {
        var cache = new LabelCache(Measure);
        var owner = new object();
        // Joined at run time, so it is a different string object from the "X3" below and only a
        // comparison by content can match them.
        var label = cache.Get(owner, "X" + 3, 10f);
        Assert.Same(label, cache.Get(owner, "X3", 10.01f));
        Assert.Equal(1, label.BuildCount);

        cache.Get(owner, "X4", 10f);
        cache.Get(owner, "X4", 4f);
        // One build at first, one for the new text, one for the narrower wrapping, all in the
        // owner's same label.
        Assert.Equal(3, label.BuildCount);
        Assert.Equal("X4", label.Text);
    }

    [Fact]
    public void Asking_for_an_unchanged_label_allocates_nothing()
    {
        var cache = new LabelCache(Measure);
        var owner = new object();
        var text = "Presents X3";
        // Builds the label before the counter is read, so only repeated lookups are measured.
        cache.Get(owner, text, 12f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) cache.Get(owner, text, 12f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
