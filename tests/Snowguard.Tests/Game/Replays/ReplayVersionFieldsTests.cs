/*
 * Writes replays to bytes and reads them back to check the version and ticket fields of
 * ReplayStart. Each case starts from the sample recording of ReplayBadFileTests; With swaps in a
 * changed start and keeps the frames, checkpoints and results, so a difference after reading comes
 * from the start alone. The cases cover the present layout, layouts 1 and 2, and a ticket over the
 * length limit.
 */
using Snowguard.Game.Replays;

namespace Snowguard.Tests.Game.Replays;

/// <summary>The simulation version and the run ticket travel with a recording; older layouts read as
/// unversioned runs without a ticket.</summary>
[Collection("GameState")]
public sealed class ReplayVersionFieldsTests
{
    /// <summary>
    /// Builds a new Replay around the given start and shares the sample's other parts.
    /// </summary>
    private static Replay With(ReplayStart start)
    {
        var sample = Replay.FromBytes(ReplayBadFileTests.Sample());
        return new Replay
        {
            Start = start,
            FrameCount = sample.FrameCount,
            FrameStream = sample.FrameStream,
            Checkpoints = sample.Checkpoints,
            Recorded = sample.Recorded,
        };
    }

    /// <summary>
    /// Version 7 shows that reading hands back the stored number, and the ticket with "ä" would not
    /// survive a plain ASCII encoding.
    /// </summary>
    [Theory]
    [InlineData(SimulationVersion.Current, "")]
    [InlineData(SimulationVersion.Current, "t-01HZX3Q9-ä")]
    [InlineData(7, "ticket")]
    public void The_simulation_version_and_the_run_ticket_read_back_as_written(int simulation, string ticket)
    {
        var sample = Replay.FromBytes(ReplayBadFileTests.Sample());
        var replay = With(sample.Start with { SimulationVersion = simulation, RunTicket = ticket });

        var read = Replay.FromBytes(replay.ToBytes());

        Assert.Equal(simulation, read.Start.SimulationVersion);
        Assert.Equal(ticket, read.Start.RunTicket);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_file_of_an_older_layout_reads_as_an_unversioned_run_without_a_ticket(int format)
    {
        var sample = Replay.FromBytes(ReplayBadFileTests.Sample());
        // Both fields are filled before writing, so the defaults read back show that the older
        // layout does not carry them.
        var replay = With(sample.Start with { SimulationVersion = SimulationVersion.Current, RunTicket = "dropped" });

        var read = Replay.FromBytes(replay.ToBytes((ushort)format));

        Assert.Equal(SimulationVersion.Unversioned, read.Start.SimulationVersion);
        Assert.Equal("", read.Start.RunTicket);
        Assert.Equal(sample.FrameCount, read.FrameCount);
    }

    [Fact]
    public void A_recording_made_now_carries_this_builds_simulation_version()
    {
        Assert.Equal(SimulationVersion.Current, Replay.FromBytes(ReplayBadFileTests.Sample()).Start.SimulationVersion);
    }

    [Fact]
    public void A_run_ticket_longer_than_a_file_may_carry_is_damage()
    {
        var sample = Replay.FromBytes(ReplayBadFileTests.Sample());
        // Writing happens outside Assert.Throws: the writer accepts the overlong ticket, here one
        // character above the limit, and the reader refuses it.
        var bytes = With(sample.Start with { RunTicket = new string('t', ReplayFormat.MaxRunTicketLength + 1) }).ToBytes();

        var e = Assert.Throws<ReplayFileException>(() => Replay.FromBytes(bytes));
        Assert.Equal(ReplayProblem.Damaged, e.Problem);
    }
}
