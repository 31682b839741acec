namespace Snowguard.Game.Diagnostics;

/// <summary>One normal level played headless: game seconds against wall seconds, how it went, and (when
/// traced) the mean cost of each phase of the frame.</summary>
public sealed record LevelFigures(
    bool Decor,
    double GameSeconds,
    double WallSeconds,
    int Frames,
    string Outcome,
    int WavesReached,
    int Throws,
    int Hits,
    int LiveObjectsAtEnd,
    int Gen0Collections,
    double PlayerMicrosecondsPerFrame,
    IReadOnlyList<PhaseCost> Phases)
{
    /// <summary>Game seconds simulated per wall-clock second.</summary>
    public double SpeedUp => WallSeconds > 0 ? GameSeconds / WallSeconds : double.PositiveInfinity;

    public double MicrosecondsPerFrame => Frames > 0 ? WallSeconds / Frames * 1e6 : 0;
}
