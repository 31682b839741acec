using System.Globalization;
using Snowguard.Game.Replays;

namespace Snowguard.Server.Leaderboards;

/// <summary>The simulation versions (<see cref="SimulationVersion"/>) whose runs this server plays back. A run
/// of another version is refused before it is played, in one sentence, rather than played until it goes
/// another way: a build plays only runs of its own simulation exactly. By default the server's own version.</summary>
public sealed record AcceptedSimulations(IReadOnlyList<int> Versions)
{
    public static AcceptedSimulations OfThisServer { get; } = new([SimulationVersion.Current]);

    /// <summary>The configured list, or this server's own version where none is configured.</summary>
    public static AcceptedSimulations From(int[]? configured) => configured is { Length: > 0 } ? new(configured.Distinct().Order().ToArray()) : OfThisServer;

    /// <summary>The simulation version a replay was recorded with, or null when the bytes are not a replay
    /// this build can read (the playback then says what is wrong with them).</summary>
    public static int? VersionOf(ReadOnlySpan<byte> replay)
    {
        try
        {
            return Replay.FromBytes(replay).Start.SimulationVersion;
        }
        catch (ReplayFileException)
        {
            return null;
        }
    }

    /// <summary>Why a replay is refused without being played, or null when it is to be played.</summary>
    public ReplayCheck? Refusal(ReadOnlySpan<byte> replay)
    {
        if (VersionOf(replay) is not { } version || Versions.Contains(version)) return null;
        var older = Versions.Count > 0 && version < Versions.Min();
        return ReplayCheck.Refused(string.Create(CultureInfo.InvariantCulture,
            $"the run was recorded by {(older ? "an older" : "another")} version of Snowguard (simulation version {version}; this server plays {string.Join(", ", Versions)})"));
    }
}
