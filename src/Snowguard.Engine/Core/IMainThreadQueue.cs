namespace Snowguard.Engine;

/// <summary>Work posted to run on the main thread at the start of a later frame (in the input phase).
/// Platform completions arrive through it, so they never run inside the call that asked for them.</summary>
public interface IMainThreadQueue
{
    /// <summary>Runs <paramref name="action"/> <paramref name="framesLater"/> frames from now (at least 1).</summary>
    void Post(Action action, int framesLater = 1);
}
