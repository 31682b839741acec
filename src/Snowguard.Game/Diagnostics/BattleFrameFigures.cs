namespace Snowguard.Game.Diagnostics;

/// <summary>One steady battle frame: how big the battle was, what a frame cost in time and heap, and the
/// physics work (candidate pairs) that says whether contact finding grows with the crowd or its square.</summary>
public sealed record BattleFrameFigures(
    int Trolls,
    int Snowballs,
    int LiveObjects,
    double MicrosecondsPerFrame,
    double BytesPerFrame,
    int CandidatePairs,
    int TrollsLeft,
    IReadOnlyList<PhaseCost> Phases);
