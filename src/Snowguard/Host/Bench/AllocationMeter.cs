namespace Snowguard.Host.Bench;

/// <summary>Counts the bytes the host's per-frame work allocates on the main thread, once the first frames
/// are over. Steady play should count nothing; what remains are one-off costs such as a scene's textures
/// uploaded on first sight or a label laid out when its text changes.</summary>
public sealed class AllocationMeter
{
    public const int WarmUpFrames = 10;

    private bool allocatedThisFrame;

    public bool Counting { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>Frames after the warm-up in which the host allocated anything.</summary>
    public int FramesThatAllocated { get; private set; }

    public void StartFrame(long frame)
    {
        if (allocatedThisFrame) FramesThatAllocated++;
        allocatedThisFrame = false;
        Counting = frame > WarmUpFrames;
    }

    public long Begin() => GC.GetAllocatedBytesForCurrentThread();

    public void End(long start)
    {
        if (!Counting) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        Bytes += bytes;
        allocatedThisFrame = true;
    }

    public string Describe() =>
        $"host allocations after the first {WarmUpFrames} frames: {Bytes} bytes in {FramesThatAllocated} frames (first sight of textures, changed labels)";
}
