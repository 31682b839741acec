using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Host.Text;

namespace Snowguard.Host.Drawing;

/// <summary>The runtime's render phase in a window: the main camera's background, the world, then the UI.</summary>
public sealed class SceneRenderer : IDisposable
{
    public SceneRenderer(TextureCache textures, TextPainter text)
    {
        text.Tally = Tally;
        World = new WorldRenderer(textures, text, Tally);
        Ui = new UiRenderer(textures, text, Tally);
        Text = text;
    }

    public WorldRenderer World { get; }
    public UiRenderer Ui { get; }
    public TextPainter Text { get; }

    /// <summary>What the last frame drew (the host's overlays add theirs after the scene).</summary>
    public DrawTally Tally { get; } = new();

    public void Draw(Runtime runtime)
    {
        var camera = runtime.MainCamera;
        Text.ResetCounts();
        Tally.Begin(runtime.Screen.Width, runtime.Screen.Height);
        var clear = DrawColor.Premultiplied((camera?.Background ?? Color4.Black).WithAlpha(1f));
        Tally.Mix(((uint)clear.R << 24) | ((uint)clear.G << 16) | ((uint)clear.B << 8) | clear.A);
        if (!Tally.CountOnly) Raylib.ClearBackground(clear);
        if (camera is not null)
        {
            // What the UI will hide with opaque panels is left out of the world.
            if (World.LeaveOutHidden) Ui.CollectCovers(runtime, World.Covers);
            else World.Covers.Clear();
            World.Draw(runtime, camera);
        }
        Ui.Draw(runtime);
        Text.Labels.EndFrame();
    }

    public void Dispose() => World.Dispose();
}
