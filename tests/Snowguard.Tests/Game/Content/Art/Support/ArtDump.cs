using Snowguard.Engine;
using Snowguard.Game.Content.Art;

namespace Snowguard.Tests.Game.Content.Art.Support;

/// <summary>Writes every atlas page and a contact sheet per category as PNG files, for looking at the art.</summary>
public static class ArtDump
{
    public static void Write(GameArt art, string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var (category, pages) in art.Atlases)
        {
            for (var i = 0; i < pages.Length; i++)
            {
                PngWriter.Write(Path.Combine(directory, $"atlas_{category}_{i}.png"), pages[i].Width, pages[i].Height, pages[i].Rgba);
            }

            var sprites = art.AllSprites.Where(s => pages.Contains(s.Texture)).ToList();
            ContactSheet.Write(Path.Combine(directory, $"sheet_{category}.png"), sprites, 180, 10);
        }
    }
}
