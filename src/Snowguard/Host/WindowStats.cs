namespace Snowguard.Host;

/// <summary>Figures of a window run, updated every frame.</summary>
public sealed class WindowStats
{
    public long Frames { get; internal set; }
    public string FontSource { get; internal set; } = "";
    public bool AudioReady { get; internal set; }
    public int SoundsStarted { get; internal set; }
    public int SpritesDrawn { get; internal set; }
    public int Textures { get; internal set; }
}
