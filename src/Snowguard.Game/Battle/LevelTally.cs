using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>What the result letter sums a level up with: the snowballs thrown and the trolls hit while the
/// level ran (the spawner counts the presents lost and the waves itself). Listens to the runtime's play
/// events from the level's start until the spawner is gone.</summary>
public sealed class LevelTally
{
    private PlayEvents? events;

    public int Throws { get; private set; }
    public int Hits { get; private set; }

    public void Start(Runtime runtime)
    {
        if (events is not null) return;
        events = PlayEvents.Of(runtime);
        events.SnowballThrown += OnThrown;
        events.TrollHit += OnHit;
    }

    public void Stop()
    {
        if (events is null) return;
        events.SnowballThrown -= OnThrown;
        events.TrollHit -= OnHit;
        events = null;
    }

    private void OnThrown() => Throws++;

    private void OnHit() => Hits++;
}
