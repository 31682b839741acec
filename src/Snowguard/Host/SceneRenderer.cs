using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>The runtime's render phase in a window: the main camera's background, the world, then the UI.</summary>
public sealed class SceneRenderer
{
    public SceneRenderer(TextureCache textures, TextPainter text)
    {
        World = new WorldRenderer(textures, text);
        Ui = new UiRenderer(textures, text);
        Text = text;
    }

    public WorldRenderer World { get; }
    public UiRenderer Ui { get; }
    public TextPainter Text { get; }

    public void Draw(Runtime runtime)
    {
        var camera = runtime.MainCamera;
        Text.ResetCounts();
        Raylib.ClearBackground(DrawColor.Premultiplied((camera?.Background ?? Color4.Black).WithAlpha(1f)));
        if (camera is not null) World.Draw(runtime, camera);
        Ui.Draw(runtime);
        Text.Labels.EndFrame();
    }
}
