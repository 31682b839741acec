using Snowguard.Engine;
using Snowguard.Game.Content;
using Snowguard.Game.Content.Art.Packing;
using Snowguard.Game.Scenes;
using Snowguard.Host.Bench;

namespace Snowguard.Host.Drawing;

/// <summary>The game's art and sound made on other cores once the first frame is shown, the art brought to the
/// window one atlas page at a time: each page is prepared and uploaded as soon as its sheet is packed, before
/// the next sheet is painted (<see cref="TextureCache.PrepareAndAwaitUpload"/>). Where the window owns the
/// process, each page's pixels go once prepared and the sheet's garbage (its canvases, painted pictures and
/// page) is collected before the next sheet, so start-up holds one sheet's work at a time.</summary>
public static class ArtUpload
{
    public static Task Start(bool ownsProcess, StartupMemory memory) =>
        GameSetup.Prewarm(new PageHandoff(() => Painted(ownsProcess, memory), page => Upload(page, ownsProcess, memory))).ContinueWith(_ =>
        {
            // The sound's making leaves garbage of its own.
            if (ownsProcess)
            {
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                Collect();
                NativeHeap.Trim();
            }
            memory.Mark("art and sound made");
            // Whatever the pages' hand-off left behind (none where every page went up) is prepared now.
            return TextureCache.PrepareAsync(() => GameContent.Shared.Textures, ownsProcess);
        }, TaskScheduler.Default);

    /// <summary>The sheet's canvases go before its page is made.</summary>
    private static void Painted(bool ownsProcess, StartupMemory memory)
    {
        memory.Mark("sheet painted");
        if (ownsProcess) Collect();
    }

    private static void Upload(SpriteTexture page, bool ownsProcess, StartupMemory memory)
    {
        memory.Mark($"page {page.Width}x{page.Height} packed");
        // The sheet's painted pictures go before the page's buffers are made, and the page's own pixels before
        // the driver takes its copy.
        if (ownsProcess) Collect();
        TextureCache.PrepareAndAwaitUpload(page, ownsProcess, released: Collect);
        // What the driver's upload freed in the C heap goes back too, before the next sheet adds its own.
        if (ownsProcess) NativeHeap.Trim();
        memory.Mark($"page {page.Width}x{page.Height} uploaded");
    }

    /// <summary>Aggressive: the freed memory goes back to the system, not only to the managed heap.</summary>
    private static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
