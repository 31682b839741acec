using System.Text;
using Raylib_cs;

namespace Snowguard.Host.Text;

/// <summary>A text laid out once into lines of NUL-terminated UTF-8, ready for raylib, so drawing an
/// unchanged label costs no conversion and no allocation. Widths are kept per unit of font size (they scale
/// linearly), so a label keeps its layout while its size animates; it is rebuilt only when its text or its
/// wrapping width (also per unit of size) changes.</summary>
public sealed class TextLabel
{
    private const float WrapTolerance = 0.02f;

    private byte[] bytes = Array.Empty<byte>();
    private int[] starts = Array.Empty<int>();
    private float[] widths = Array.Empty<float>();

    public string Text { get; private set; } = "";

    /// <summary>Wrapping width divided by the font size; infinity for no wrapping.</summary>
    public float WrapEm { get; private set; } = float.PositiveInfinity;

    public int LineCount { get; private set; }
    public int BuildCount { get; private set; }

    /// <summary>The widest line, per unit of font size.</summary>
    public float WidthEm { get; private set; }

    public float LineWidthEm(int line) => widths[line];

    public int LineStart(int line) => starts[line];

    public byte[] Bytes => bytes;

    public bool Matches(string text, float wrapEm) =>
        (ReferenceEquals(text, Text) || string.Equals(text, Text, StringComparison.Ordinal))
        && (float.IsPositiveInfinity(wrapEm) ? float.IsPositiveInfinity(WrapEm) : MathF.Abs(wrapEm - WrapEm) <= WrapTolerance);

    /// <summary>Lays out <paramref name="text"/>: explicit line breaks, then greedy word wrapping at
    /// <paramref name="wrapEm"/>. <paramref name="measureEm"/> gives a string's width per unit of size.</summary>
    public void Build(string text, float wrapEm, Func<string, float> measureEm)
    {
        Text = text;
        WrapEm = wrapEm;
        BuildCount++;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            Wrap(paragraph, wrapEm, measureEm, lines);

        var buffer = new List<byte>();
        starts = new int[lines.Count];
        widths = new float[lines.Count];
        WidthEm = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            starts[i] = buffer.Count;
            buffer.AddRange(Encoding.UTF8.GetBytes(lines[i]));
            buffer.Add(0);
            widths[i] = lines[i].Length == 0 ? 0 : measureEm(lines[i]);
            WidthEm = MathF.Max(WidthEm, widths[i]);
        }
        bytes = buffer.ToArray();
        LineCount = lines.Count;
    }

    private static void Wrap(string paragraph, float wrapEm, Func<string, float> measureEm, List<string> into)
    {
        if (float.IsPositiveInfinity(wrapEm) || paragraph.Length == 0 || measureEm(paragraph) <= wrapEm)
        {
            into.Add(paragraph);
            return;
        }
        var words = paragraph.Split(' ');
        var line = new StringBuilder();
        foreach (var word in words)
        {
            if (line.Length == 0)
            {
                line.Append(word);
                continue;
            }
            var candidate = line + " " + word;
            if (measureEm(candidate) <= wrapEm) line.Append(' ').Append(word);
            else
            {
                into.Add(line.ToString());
                line.Clear().Append(word);
            }
        }
        into.Add(line.ToString());
    }

    /// <summary>Width per unit of size of a string in <paramref name="font"/>.</summary>
    public static float MeasureEm(Font font, string s)
    {
        var size = Math.Max(1, font.BaseSize);
        return Raylib.MeasureTextEx(font, s, size, 0).X / size;
    }
}
