using System.Net;
using System.Net.Http.Json;
using Snowguard.Game.Replays;
using Snowguard.Server.Leaderboards;

namespace Snowguard.Server.Tests;

/// <summary>The server plays back only runs of the simulation versions it accepts (by default its own): a
/// run of an older one is refused in one sentence, not played until it goes another way; every listed run
/// keeps the version it was recorded with; and anyone can ask which versions the server takes.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class SimulationVersionTests
{
    private const string Board = Endpoints.Board;

    private static byte[] OfVersion(byte[] bytes, int version)
    {
        var r = Replay.FromBytes(bytes);
        return new Replay
        {
            Start = r.Start with { SimulationVersion = version },
            FrameCount = r.FrameCount,
            FrameStream = r.FrameStream,
            Checkpoints = r.Checkpoints,
            Recorded = r.Recorded,
        }.ToBytes();
    }

    [Fact]
    public async Task A_run_of_an_older_simulation_version_is_refused_in_one_sentence_and_nothing_is_stored()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new() { Verifier = null });
        var player = await server.SignUpAsync("Ana");
        var recorded = Replay.FromBytes(RecordedRuns.Endless).Recorded;

        var response = await player.ReportAsync(recorded.WavesCompleted, OfVersion(RecordedRuns.Endless, SimulationVersion.Current - 1));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains("recorded by an older version of Snowguard", body, StringComparison.Ordinal);
        Assert.DoesNotContain("played differently", body, StringComparison.Ordinal);
        Assert.Empty((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
    }

    [Fact]
    public async Task A_listed_run_keeps_its_simulation_version_and_the_server_says_which_it_accepts()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new() { Verifier = null });
        var player = await server.SignUpAsync("Ana");
        var recorded = Replay.FromBytes(RecordedRuns.Endless).Recorded;

        Assert.Equal(HttpStatusCode.OK, (await player.ReportAsync(recorded.WavesCompleted, RecordedRuns.Endless)).StatusCode);

        var entry = Assert.Single((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        Assert.Equal(SimulationVersion.Current, await server.Service<LeaderboardStore>().SimulationVersionAsync(Board, entry.RunId, default));
        // Asked without a token: a game may ask before it signs in.
        var said = (await server.Client().GetFromJsonAsync<SimulationResponse>("/v1/simulation", Http.Json.Options))!;
        Assert.Equal(SimulationVersion.Current, said.Current);
        Assert.Equal([SimulationVersion.Current], said.Accepted);
    }

    [Fact]
    public async Task A_server_told_to_accept_an_older_version_plays_its_runs()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new()
        {
            Verifier = null,
            Settings = { ["Snowguard:AcceptedSimulationVersions:0"] = "0", ["Snowguard:AcceptedSimulationVersions:1"] = SimulationVersion.Current.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        });
        var player = await server.SignUpAsync("Ana");
        var recorded = Replay.FromBytes(RecordedRuns.Endless).Recorded;

        // Only the version field was changed: the run itself plays exactly on this build.
        var response = await player.ReportAsync(recorded.WavesCompleted, OfVersion(RecordedRuns.Endless, 0));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var entry = Assert.Single((await player.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        Assert.Equal(0, await server.Service<LeaderboardStore>().SimulationVersionAsync(Board, entry.RunId, default));
    }
}
