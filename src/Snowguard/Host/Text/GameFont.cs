using System.Collections.Immutable;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Text;

/// <summary>The one type face: the built-in DejaVu Sans Bold, baked large once (drawn smaller it stays crisp
/// through mipmaps and trilinear filtering), or raylib's small font when it cannot be loaded. The atlas is
/// premultiplied to match the renderer's blend.</summary>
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
    public static GameFont FromBake(FontBake? bake, GameLog log)
    {
        if (bake is null) return Load(log);
        var texture = Upload(bake.Atlas);
        return texture.Id == 0 ? Load(log) : FromTexture(bake, texture, log);
    }

    /// <summary>The atlas on the driver's side (its image freed): one byte a pixel read in all four channels
    /// where the driver can (<see cref="AlphaSwizzle"/>), else widened to grey and alpha.</summary>
    private static Texture2D Upload(Image atlas)
    {
        if (atlas.Format == PixelFormat.UncompressedGrayscale && Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
            atlas = FontBake.Widened(atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Id != 0 && texture.Format == PixelFormat.UncompressedGrayscale && !AlphaSwizzle.AlphaFromRed(texture.Id))
        {
            Raylib.UnloadTexture(texture);
            atlas = FontBake.Widened(atlas);
            texture = Raylib.LoadTextureFromImage(atlas);
        }
        Raylib.UnloadImage(atlas);
        return texture;
    }

    private static unsafe GameFont FromTexture(FontBake bake, Texture2D texture, GameLog log)
    {
        // The bake brings its mipmaps; a face loaded here has them made by the driver.
        if (texture.Mipmaps > 1)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        else TextureCache.Smooth(ref texture);
        // Drawing needs only each glyph's place and advance: the glyphs' own pictures are in the atlas now.
        for (var i = 0; i < bake.Count; i++)
        {
            if (bake.Glyphs[i].Image.Data != null) Raylib.UnloadImage(bake.Glyphs[i].Image);
            bake.Glyphs[i].Image = default;
        }
        var font = new Font
        {
            BaseSize = BakeSize,
            GlyphCount = bake.Count,
            GlyphPadding = FontBake.Padding,
            Texture = texture,
            Recs = bake.Recs,
            Glyphs = bake.Glyphs,
        };
        log.Info($"font: {bake.Source}, {bake.Count} glyphs, atlas {texture.Width}x{texture.Height} ({texture.Format}, {texture.Mipmaps} levels)");
        return new GameFont(font, ownsFont: true, bake.Source);
    }

    /// <summary>Loads the built-in face on this thread (after the window exists), or raylib's own small
    /// font when that fails; logs one line either way.</summary>
    public static GameFont Load(GameLog log)
    {
        var bake = FontBake.Bake(EmbeddedFont.Bytes(), EmbeddedFont.Source);
        if (bake is not null)
        {
            var texture = Upload(bake.Atlas);
            if (texture.Id != 0) return FromTexture(bake, texture, log);
        }
        log.Warning("font: the built-in face could not be loaded; using raylib's small font");
        var fallback = new GameFont(Raylib.GetFontDefault(), ownsFont: false, "raylib's default");
        fallback.Prepare();
        return fallback;
    }

    /// <summary>The text the game writes: Latin-1 and Latin Extended-A whole (names and translations), plus the
    /// punctuation and symbols the game's own texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c < 0x7F; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(Extras);
        return list.Distinct().ToArray();
    }

    /// <summary>Beyond U+017F: dashes, curly quotes (the German low ones too), the ellipsis, the bullet, the euro,
    /// the star, arrows.</summary>
    public static readonly ImmutableArray<int> Extras = [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2026, 0x2022, 0x20AC, 0x2605, 0x2190, 0x2192];

    /// <summary>raylib's own font, re-uploaded premultiplied (its texture stays raylib's).</summary>
    private void Prepare()
    {
        var font = Font;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        TextureCache.Smooth(ref texture);
        font.Texture = texture;
        Font = font;
        fallbackTexture = texture;
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(Font);
        else if (fallbackTexture.Id != 0) Raylib.UnloadTexture(fallbackTexture);
    }
}
