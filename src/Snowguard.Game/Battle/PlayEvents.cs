using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>What happens in play, told to whoever outside the battle listens (the window host's play log):
/// a snowball thrown, a troll hit, a wave's caption shown, a level started. One set per runtime, so two
/// runtimes in one process never hear each other. Raising an event allocates nothing.</summary>
public sealed class PlayEvents
{
    private static readonly ConditionalWeakTable<Runtime, PlayEvents> PerRuntime = new();

    private PlayEvents()
    {
    }

    /// <summary>The events of <paramref name="runtime"/>'s play.</summary>
    public static PlayEvents Of(Runtime runtime) => PerRuntime.GetValue(runtime, static _ => new PlayEvents());

    /// <summary>The thrower let a snowball go.</summary>
    public event Action? SnowballThrown;

    /// <summary>A snowball hit a troll that had not been hit yet.</summary>
    public event Action? TrollHit;

    /// <summary>A wave's caption came up.</summary>
    public event Action? WaveShown;

    /// <summary>A level began, endless or not.</summary>
    public event Action<bool>? LevelStarted;

    internal void RaiseSnowballThrown() => SnowballThrown?.Invoke();

    internal void RaiseTrollHit() => TrollHit?.Invoke();

    internal void RaiseWaveShown() => WaveShown?.Invoke();

    internal void RaiseLevelStarted(bool endless) => LevelStarted?.Invoke(endless);
}
