namespace Snowguard.Game.Diagnostics;

/// <summary>How long the quick measurement runs. The defaults take a few seconds in all.</summary>
public sealed record QuickBenchOptions
{
    public int SmallTrolls { get; init; } = 100;
    public int SmallSnowballs { get; init; } = 20;
    public int LargeTrolls { get; init; } = 1000;
    public int LargeSnowballs { get; init; } = 200;

    /// <summary>Frames stepped before measuring, so pools and lists have grown to their steady size.</summary>
    public int WarmupFrames { get; init; } = 300;

    /// <summary>The two battles are measured in turns, this many rounds; each figure is the median round.</summary>
    public int Rounds { get; init; } = 7;

    public int FramesPerRound { get; init; } = 60;

    /// <summary>Also play a whole normal level, with and without the scenery.</summary>
    public bool Levels { get; init; } = true;

    public int Seed { get; init; } = 7;
}
