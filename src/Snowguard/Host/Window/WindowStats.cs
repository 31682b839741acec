namespace Snowguard.Host.Window;

/// <summary>Figures of a window run, updated every frame.</summary>
public sealed class WindowStats
{
    public long Frames { get; internal set; }

    /// <summary>Frames shown at the calm rate (paused, the letter, no focus, a still picture).</summary>
    public long CalmFrames { get; internal set; }

    /// <summary>Frames that stepped the game but left the picture on screen as it was (<see cref="StillPicture"/>).</summary>
    public long HeldFrames { get; internal set; }

    /// <summary>Whether the last frame drew and showed its picture, and whether it had input.</summary>
    public bool LastFrameDrawn { get; internal set; }
    public bool LastFrameHadInput { get; internal set; }

    /// <summary>Calm waits that input ended before their time.</summary>
    public long WaitsEndedByInput { get; internal set; }

    /// <summary>The start-up garbage was collected and the heap compacted.</summary>
    public bool CompactedAfterStartup { get; internal set; }
    public string FontSource { get; internal set; } = "";
    public bool AudioReady { get; internal set; }
    public int SoundsStarted { get; internal set; }
    public int SpritesDrawn { get; internal set; }

    /// <summary>Sprites left out of the last frame because an opaque panel hid them.</summary>
    public int SpritesHidden { get; internal set; }
    public int Textures { get; internal set; }

    /// <summary>How often the kept scenery was drawn again, and the last frame's fill in screens.</summary>
    public int BackdropRebuilds { get; internal set; }
    public double Fill { get; internal set; }

    /// <summary>A run watched from the leaderboard is playing in the window; how many have been started.</summary>
    public bool WatchingReplay { get; internal set; }
    public int ReplaysWatched { get; internal set; }

    /// <summary>Milliseconds from the process's start to the first drawn frame.</summary>
    public double FirstFrameMilliseconds { get; internal set; }

    /// <summary>Bytes the host's own per-frame work (input, drawing, overlays, audio) allocated after the warm-up.</summary>
    public long HostBytesAllocated { get; internal set; }
}
