namespace Snowguard.Host.Text;

/// <summary>The game's type face, DejaVu Sans Bold (free licence: src/Snowguard/Fonts/LICENSE), built into the
/// executable so every system shows the same letters.</summary>
public static class EmbeddedFont
{
    public const string ResourceName = "Snowguard.Fonts.DejaVuSans-Bold.ttf";
    public const string Source = "DejaVu Sans Bold (built in)";

    /// <summary>The TrueType file's bytes.</summary>
    public static byte[] Bytes()
    {
        using var stream = typeof(EmbeddedFont).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the built-in font {ResourceName} is missing from the executable");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
