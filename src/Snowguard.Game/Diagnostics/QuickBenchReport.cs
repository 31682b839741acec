/*
 * Compares a small battle with a large one, and a level with real time, and says whether each
 * target is met. The ratios are worked out on demand from the figures and feed three yes-or-no
 * checks, which MeetsTargets joins. ToString prints those checks in up to three sections: the
 * battles, the levels and the traced level's phases. The level figures may be null, and the text
 * then ends early.
 */
using System.Globalization;
using System.Text;

namespace Snowguard.Game.Diagnostics;

/// <summary>The quick measurement's figures, each beside its baseline and target. <see cref="ToString"/>
/// prints them as a table.</summary>
public sealed record QuickBenchReport(
    BattleFrameFigures SmallBattle,
    BattleFrameFigures LargeBattle,
    LevelFigures? Level,
    LevelFigures? DecoratedLevel,
    LevelFigures? TracedLevel)
{
    /// <summary>A big battle may cost at most this many times the one a tenth its size.</summary>
    public const double MaxScaling = 12;

    /// <summary>A normal level must play at least this many times faster than real time.</summary>
    public const double MinSpeedUp = 1000;

    /// <summary>
    /// NaN marks a baseline with no measured time, and since NaN &lt;= MaxScaling is false, such a
    /// report misses the scaling target. Example: 50 us against 500 us gives 10, within the limit
    /// of 12.
    /// </summary>
    public double TimeScaling => SmallBattle.MicrosecondsPerFrame > 0 ? LargeBattle.MicrosecondsPerFrame / SmallBattle.MicrosecondsPerFrame : double.NaN;

    /// <summary>
    /// Printed beside the crowd ratio for comparison; no target depends on it.
    /// </summary>
    public double PairScaling => SmallBattle.CandidatePairs > 0 ? (double)LargeBattle.CandidatePairs / SmallBattle.CandidatePairs : double.NaN;

    /// <summary>
    /// The test is for exactly zero, while the table rounds to one decimal: 24 bytes over 1500
    /// frames is 0.016 a frame, which prints as 0 but still reads MISSED.
    /// </summary>
    public bool AllocationFree => SmallBattle.BytesPerFrame == 0 && LargeBattle.BytesPerFrame == 0;

    public bool ScalesNearLinearly => TimeScaling <= MaxScaling;

    /// <summary>
    /// A report without levels passes here, so a battle-only run can still meet its targets. The
    /// decorated and traced levels are not judged.
    /// </summary>
    public bool FastEnough => Level is null || Level.SpeedUp >= MinSpeedUp;

    public bool MeetsTargets => AllocationFree && ScalesNearLinearly && FastEnough;

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("Battle frame (game scene, no scenery, spawning paused, crowd kept walking)");
        sb.AppendLine("  case                      objects   us/frame   bytes/frame   candidate pairs");
        Battle(sb, SmallBattle, "baseline");
        Battle(sb, LargeBattle, "measured");
        sb.AppendLine(inv, $"  time ratio    {TimeScaling,7:0.00}x   (target <= {MaxScaling:0}x)            {Verdict(ScalesNearLinearly)}");
        sb.AppendLine(inv, $"  pairs ratio   {PairScaling,7:0.00}x   (crowd ratio {(double)LargeBattle.Trolls / Math.Max(1, SmallBattle.Trolls):0}x)");
        sb.AppendLine(inv, $"  heap          {SmallBattle.BytesPerFrame:0.#} / {LargeBattle.BytesPerFrame:0.#} bytes per frame (target 0)   {Verdict(AllocationFree)}");
        sb.AppendLine("  phase           baseline us   measured us   ratio");
        // Rows pair up by index, which works because PhaseProfile.Costs lists both battles' phases
        // in FrameSchedule order.
        for (var i = 0; i < SmallBattle.Phases.Count && i < LargeBattle.Phases.Count; i++)
        {
            var (s, l) = (SmallBattle.Phases[i], LargeBattle.Phases[i]);
            // The large battle alone decides whether a phase is worth a row.
            if (l.MicrosecondsPerFrame < 0.5) continue;
            // The floor of 0.001 avoids dividing by zero: 0 us against 2 us prints 2000.0x.
            sb.AppendLine(inv, $"  {s.Phase,-14} {s.MicrosecondsPerFrame,12:0.0} {l.MicrosecondsPerFrame,13:0.0} {l.MicrosecondsPerFrame / Math.Max(0.001, s.MicrosecondsPerFrame),7:0.0}x");
        }
        if (Level is null) return sb.ToString();

        sb.AppendLine();
        sb.AppendLine("Normal level, autoplay player, headless");
        sb.AppendLine("  scenery   outcome    waves   game s    wall ms   us/frame   game s per wall s   vs target");
        LevelRow(sb, Level);
        if (DecoratedLevel is not null) LevelRow(sb, DecoratedLevel);
        sb.AppendLine(inv, $"  target >= {MinSpeedUp:0}x real time (no scenery)                                       {Verdict(FastEnough)}");
        if (TracedLevel is null || TracedLevel.Phases.Count == 0) return sb.ToString();

        sb.AppendLine();
        // This mean is wall time over frames, so it includes the player's ticks, which the phase
        // rows leave out.
        sb.AppendLine(inv, $"Where a level frame goes (no scenery, traced; {TracedLevel.MicrosecondsPerFrame:0.0} us/frame with tracing)");
        sb.AppendLine("  phase           us/frame   share");
        foreach (var p in TracedLevel.Phases)
            sb.AppendLine(inv, $"  {p.Phase,-14} {p.MicrosecondsPerFrame,9:0.00}   {p.Share,5:P0}");
        sb.AppendLine(inv, $"  {"autoplay",-14} {TracedLevel.PlayerMicrosecondsPerFrame,9:0.00}   (the player, outside the frame)");
        return sb.ToString();
    }

    private static void Battle(StringBuilder sb, BattleFrameFigures f, string role) =>
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"  {f.Trolls,4} trolls {f.Snowballs,3} balls ({role})  {f.LiveObjects,6} {f.MicrosecondsPerFrame,10:0.0} {f.BytesPerFrame,13:0.#} {f.CandidatePairs,17}");

    private static void LevelRow(StringBuilder sb, LevelFigures l) =>
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"  {(l.Decor ? "with" : "without"),-9} {l.Outcome,-10} {l.WavesReached,5} {l.GameSeconds,8:0.0} {l.WallSeconds * 1000,10:0} {l.MicrosecondsPerFrame,10:0.0} {l.SpeedUp,19:0}x {l.SpeedUp / MinSpeedUp,10:0.00}x");

    private static string Verdict(bool ok) => ok ? "ok" : "MISSED";
}
