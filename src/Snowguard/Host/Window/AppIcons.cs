using System.Collections.Immutable;
using Raylib_cs;
using Snowguard.Game.Content.Art;

namespace Snowguard.Host.Window;

/// <summary>The game's icon for the desktop: painted by the game's own art code for the window at start-up,
/// and written out as files for the packages.</summary>
public static class AppIcons
{
    /// <summary>What a window manager picks from for title bars and task switchers.</summary>
    public static readonly ImmutableArray<int> WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>Paints the window's icons on another core while the window opens.</summary>
    public static Task<IReadOnlyList<(int Size, byte[] Rgba)>> PaintForWindowAsync() =>
        Task.Run<IReadOnlyList<(int, byte[])>>(() => WindowSizes.Select(s => (s, AppIconArt.Paint(s))).ToList());

    /// <summary>Gives the open window its icons.</summary>
    public static unsafe void SetWindowIcons(IReadOnlyList<(int Size, byte[] Rgba)> icons)
    {
        var handles = icons.Select(i => System.Runtime.InteropServices.GCHandle.Alloc(i.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToList();
        try
        {
            var images = stackalloc Image[icons.Count];
            for (var i = 0; i < icons.Count; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Size,
                    Height = icons[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // GLFW copies the pixels.
            Raylib.SetWindowIcons(images, icons.Count);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>"--export-icons DIR": NxN.png for every desktop size, NAME.ico and NAME.icns. Returns the files.</summary>
    public static IReadOnlyList<string> Export(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        void Write(string file, byte[] bytes)
        {
            var path = Path.Combine(folder, file);
            File.WriteAllBytes(path, bytes);
            files.Add(path);
        }
        foreach (var size in AppIconArt.Sizes) Write($"{size}x{size}.png", AppIconArt.Png(size));
        Write($"{name}.ico", AppIconArt.Ico([16, 24, 32, 48, 64, 128, 256]));
        Write($"{name}.icns", AppIconArt.Icns());
        return files;
    }
}
