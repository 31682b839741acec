using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Client = Snowguard.Server.Tests.RemoteGameServicesTests.Client;

namespace Snowguard.Server.Tests.Platform;

/// <summary>The game's online platform against the real server (in process, SQLite) whose answer to one call
/// lacks a member the game needs: the platform says it is a protocol fault, naming the member, and plays on
/// the local store or shows this computer's board, as for a server it cannot reach.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class ProtocolFaultTests : IDisposable
{
    private static readonly Uri Address = new("http://snowguard.test/");
    private readonly TempFolders folders = new("snowguard-fault-");

    public static TheoryData<string, string, string> SignInAnswers() => new()
    {
        { "POST", "/v1/accounts", "token" },
        { "POST", "/v1/accounts", "accountId" },
        { "GET", "/v1/accounts/me", "createdAt" },
    };

    [Theory]
    [MemberData(nameof(SignInAnswers))]
    public async Task A_sign_in_answer_without_a_member_it_needs_leaves_the_run_on_the_local_store_as_a_protocol_fault(string method, string path, string member)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var game = new Client(folders.New(), Address, new DroppingMember(method, path, member, server.Handler()));

        Assert.True(game.SignIn()); // signed in to the local store
        Assert.False(game.Services.Online);
        Assert.StartsWith("protocol fault", game.Services.FallbackReason);
        Assert.Contains($"'{member}'", game.Services.FallbackReason);
        Assert.Contains(game.Lines, l => l.Contains("cannot be used (protocol fault", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_board_without_its_rows_shows_this_computers_scores_and_logs_the_protocol_fault()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var game = new Client(folders.New(), Address, new DroppingMember("GET", $"/v1/leaderboards/{Endpoints.Board}", "entries", server.Handler()));
        Assert.True(game.SignIn());
        Assert.True(game.Services.Online);

        game.Services.ShowLeaderboardUI();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (game.Services.CurrentLeaderboard is { State: LeaderboardState.Loading } && DateTime.UtcNow < until)
        {
            game.Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.Equal((LeaderboardState.Ready, LeaderboardNotice.ServerUnreachable), (game.Services.CurrentLeaderboard!.State, game.Services.CurrentLeaderboard.Notice));
        Assert.Contains(game.Lines, l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains("protocol fault", StringComparison.Ordinal)
            && l.Contains("'entries'", StringComparison.Ordinal));
    }

    public void Dispose() => folders.Dispose();

    /// <summary>Passes every call to the server and drops <paramref name="member"/> from its answers to one of them.</summary>
    private sealed class DroppingMember(string method, string path, string member, HttpMessageHandler server) : DelegatingHandler(server)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (request.Method.Method != method || request.RequestUri!.AbsolutePath != path || !response.IsSuccessStatusCode) return response;
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken))!.AsObject();
            Assert.True(answer.Remove(member), $"the server's answer to {method} {path} has no '{member}'");
            response.Content = new StringContent(answer.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
            return response;
        }
    }
}
