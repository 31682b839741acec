namespace Snowguard.Game.Diagnostics;

/// <summary>How long the quick measurement runs. The defaults take a few seconds in all.</summary>
public sealed record QuickBenchOptions
{
    public int SmallTrolls { get; init; } = 100;
    public int SmallSnowballs { get; init; } = 20;
    public int LargeTrolls { get; init; } = 1000;
    public int LargeSnowballs { get; init; } = 200;

    /// <summary>Frames stepped before measuring, so pools and lists have grown to their steady size.</summary>
    public int WarmupFrames { get; init; } = 600;

    /// <summary>The two battles are measured in turns, this many rounds; each figure is the median round.
    /// A round steps the small battle ten times as many frames as the big one, so both take about as long
    /// and a busy machine disturbs both alike.</summary>
    public int Rounds { get; init; } = 15;

    public int LargeFramesPerRound { get; init; } = 10;

    /// <summary>Also play a whole normal level, with and without the scenery.</summary>
    public bool Levels { get; init; } = true;

    /// <summary>Each level is played this many times; its figure is the median run.</summary>
    public int LevelRuns { get; init; } = 3;

    public int Seed { get; init; } = 7;
}
