/*
 * Takes the start of a sample replay, sets its simulation version one below or one above the
 * current one, and asks WatchedReplayCheck for a refusal, which is a text key looked up in the
 * catalogues, or null when the run may be played.
 */
using Snowguard.Game.Replays;
using Snowguard.Game.Texts;
using Snowguard.Host.Replays;
using Snowguard.Tests.Game.Replays;

namespace Snowguard.Tests.Host.Replays;

/// <summary>A run from the leaderboard of another simulation version is not played: the player reads one
/// sentence saying why, in their language.</summary>
[Collection("GameState")]
public sealed class WatchedReplayCheckTests
{
    [Theory]
    [InlineData(SimulationVersion.Current - 1, "recorded by an older version of Snowguard")]
    [InlineData(SimulationVersion.Current + 1, "recorded by a newer version of Snowguard")]
    public void A_run_of_another_simulation_version_is_refused_with_one_sentence(int version, string says)
    {
        var start = Replay.FromBytes(ReplayBadFileTests.Sample()).Start with { SimulationVersion = version };

        var refusal = WatchedReplayCheck.Refusal(start);

        Assert.NotNull(refusal);
        var english = Catalogues.English[refusal.Value];
        Assert.Contains(says, english, StringComparison.Ordinal);
        // Splitting at a full stop followed by a space gives two pieces for "One. Two." and one
        // for "One.", so a single piece means one sentence.
        Assert.Single(english.Split(". ", StringSplitOptions.RemoveEmptyEntries));
        Assert.NotEqual(english, Catalogues.German[refusal.Value]);
    }

    [Fact]
    public void A_run_of_this_builds_simulation_version_is_played()
    {
        Assert.Null(WatchedReplayCheck.Refusal(Replay.FromBytes(ReplayBadFileTests.Sample()).Start));
    }
}
