using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>The one type face: the system's bold sans, baked large once (drawn smaller it stays crisp
/// through mipmaps and trilinear filtering), or raylib's built-in font when none can be loaded. The atlas
/// is re-uploaded premultiplied to match the renderer's blend.</summary>
public sealed class GameFont : IDisposable
{
    public const int BakeSize = 96;

    private readonly bool ownsFont;
    private Texture2D fallbackTexture;
    private GameFont(Font font, bool ownsFont, string source)
    {
        Font = font;
        this.ownsFont = ownsFont;
        Source = source;
    }

    public Font Font { get; private set; }
    public string Source { get; }
    public bool IsFallback => !ownsFont;

    /// <summary>Line advance as a fraction of the font size.</summary>
    public const float LineHeight = 1.18f;

    /// <summary>Makes the face from glyphs baked on another core (after the window exists); falls back to
    /// <see cref="Load"/> when the bake found nothing.</summary>
    public static unsafe GameFont FromBake(FontBake? bake, GameLog log)
    {
        if (bake is null) return Load(log);
        var texture = Raylib.LoadTextureFromImage(bake.Atlas);
        Raylib.UnloadImage(bake.Atlas);
        if (texture.Id == 0) return Load(log);
        TextureCache.Smooth(ref texture);
        var font = new Font
        {
            BaseSize = BakeSize,
            GlyphCount = bake.Count,
            GlyphPadding = FontBake.Padding,
            Texture = texture,
            Recs = bake.Recs,
            Glyphs = bake.Glyphs,
        };
        log.Info($"font: {bake.Path}");
        return new GameFont(font, ownsFont: true, bake.Path);
    }

    /// <summary>Loads the face (after the window exists); logs one line either way.</summary>
    public static GameFont Load(GameLog log, string? path = null)
    {
        path ??= FontLocator.Find();
        if (path is not null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
            // A file raylib cannot read quietly comes back as the 10 px default font.
            if (Raylib.IsFontValid(font) && font.BaseSize == BakeSize && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                var loaded = new GameFont(font, ownsFont: true, path);
                loaded.Prepare(unloadOld: true);
                log.Info($"font: {path}");
                return loaded;
            }
            log.Warning($"font: could not load {path}; using the built-in font");
        }
        else log.Warning("font: no TrueType face found through fc-match; using the built-in font");
        var fallback = new GameFont(Raylib.GetFontDefault(), ownsFont: false, "built-in");
        fallback.Prepare(unloadOld: false);
        return fallback;
    }

    /// <summary>Printable ASCII, plus the punctuation the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        // Only what the game writes: every glyph baked costs start-up time before the first frame.
        for (var c = 32; c < 127; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2605, 0x2190, 0x2192, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private void Prepare(bool unloadOld)
    {
        var font = Font;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        TextureCache.Smooth(ref texture);
        if (unloadOld) Raylib.UnloadTexture(font.Texture);
        font.Texture = texture;
        Font = font;
        fallbackTexture = unloadOld ? default : texture;
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(Font);
        else if (fallbackTexture.Id != 0) Raylib.UnloadTexture(fallbackTexture);
    }
}
