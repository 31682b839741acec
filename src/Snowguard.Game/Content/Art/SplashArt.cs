using Snowguard.Engine;
using Snowguard.Game.Content.Art.Catalogs;
using Snowguard.Game.Content.Art.Packing;

namespace Snowguard.Game.Content.Art;

/// <summary>What the splash shows, painted alone and first: the sky and the title's emblem, the same pictures
/// as in the game's atlases, on a small texture of their own. The window shows the splash with these while the
/// rest of the art and the music are made on other cores.</summary>
public sealed class SplashArt
{
    private static readonly Lazy<SplashArt> SharedArt = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private SplashArt(Sprite sky, Sprite logo, IReadOnlyList<SpriteTexture> textures)
    {
        Sky = sky;
        Logo = logo;
        Textures = textures;
    }

    /// <summary>Painted on first use and kept for the run.</summary>
    public static SplashArt Shared => SharedArt.Value;

    /// <summary><see cref="Shared"/> if it has been painted, else null (without painting it).</summary>
    public static SplashArt? SharedIfPainted => SharedArt.IsValueCreated ? SharedArt.Value : null;

    public Sprite Sky { get; }
    public Sprite Logo { get; }
    public IReadOnlyList<SpriteTexture> Textures { get; }

    public static SplashArt Build()
    {
        var sheet = new SpriteSheet("splash");
        var sky = BackgroundCatalog.AddSky(sheet);
        var logo = UiCatalog.AddLogo(sheet);
        var pages = ArtBaker.Bake([sheet]);
        return new SplashArt(sky.Sprite, logo.Sprite, pages[sheet.Name]);
    }
}
