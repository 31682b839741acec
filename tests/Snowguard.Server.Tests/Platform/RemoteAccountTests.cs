using Snowguard.Platform;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Testing;
using Client = Snowguard.Server.Tests.RemoteGameServicesTests.Client;

namespace Snowguard.Server.Tests.Platform;

/// <summary>The game's online platform using the account's own calls against the real server (in process,
/// SQLite): data folders joining one account by a link code and by a recovery code, the slot settling by the
/// longer played time, a removed computer signed out at its next call, the display name with the server's
/// refusal, and the first score held for the name prompt.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class RemoteAccountTests : IDisposable
{
    private static readonly Uri Address = new("http://snowguard.test/");
    private readonly TempFolders folders = new("snowguard-account-");

    private string Folder() => folders.New();

    private static string Text(byte[] data) => System.Text.Encoding.UTF8.GetString(data);

    /// <summary>A level begun under a ticket whose score is the waves it reached, as the game reports it.</summary>
    private static void PlayTicketedLevel(Client a, int waves)
    {
        a.StartTicketedLevel();
        a.Await<bool>(d => a.Services.ReportScore(waves, Endpoints.Board, d));
        a.Services.LevelRecorded(ToyReplayVerifier.Make(waves, framesPerWave: 2));
    }

    [Fact]
    public async Task Folders_join_one_account_by_link_and_recovery_code_and_a_removed_one_is_signed_out()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var desk = new Client(Folder(), Address, server.Handler());
        Assert.True(desk.SignIn());
        var (handle, _) = desk.Open();
        desk.Commit(handle, "desk progress", TimeSpan.FromMinutes(30));

        var laptopDir = Folder();
        using var laptop = new Client(laptopDir, Address, server.Handler());
        Assert.True(laptop.SignIn()); // an account of its own at first
        Assert.NotEqual(desk.Services.AccountId, laptop.Services.AccountId);
        var (answer, link) = desk.Await<(AccountAnswer, LinkCode?)>(d => desk.Services.NewLinkCode((a, c) => d((a, c))));
        Assert.Equal(AccountAnswerKind.Done, answer.Kind);
        Assert.Equal(AccountAnswerKind.Done, laptop.Await<AccountAnswer>(d => laptop.Services.RedeemCode(link!.Code, d)).Kind);
        Assert.Equal(desk.Services.AccountId, laptop.Services.AccountId);
        Assert.Equal(desk.Services.AccountId, File.ReadAllLines(RemoteGameServices.TokenFile(laptopDir, Address))[0]);
        // The longer played time settles the slot: the desk's.
        Assert.Equal("desk progress", Text(laptop.Open().Data));

        var (listed, computers) = desk.Await<(AccountAnswer, IReadOnlyList<AccountComputer>)>(d => desk.Services.Computers((a, c) => d((a, c))));
        Assert.Equal(AccountAnswerKind.Done, listed.Kind);
        Assert.Equal([true, false], computers.Select(c => c.Current));
        Assert.Equal(AccountAnswerKind.Done, desk.Await<AccountAnswer>(d => desk.Services.RemoveComputer(computers[1].Id, d)).Kind);

        // The laptop's next call is refused: it forgets the token and plays on its own store.
        var refused = laptop.Await<AccountAnswer>(d => laptop.Services.SetDisplayName("Lap", d));
        Assert.Equal((AccountAnswerKind.Refused, "unauthorized"), (refused.Kind, refused.Error));
        Assert.False(laptop.Services.Online);
        Assert.True(laptop.Services.PlaysLocally);
        Assert.False(File.Exists(RemoteGameServices.TokenFile(laptopDir, Address)));

        // Every computer lost: the recovery code brings the account to a new one.
        var (made, recovery) = desk.Await<(AccountAnswer, string?)>(d => desk.Services.NewRecoveryCode((a, c) => d((a, c))));
        Assert.Equal(AccountAnswerKind.Done, made.Kind);
        using var fresh = new Client(Folder(), Address, server.Handler());
        Assert.True(fresh.SignIn());
        Assert.Equal(AccountAnswerKind.Done, fresh.Await<AccountAnswer>(d => fresh.Services.RedeemCode(recovery!, d)).Kind);
        Assert.Equal(desk.Services.AccountId, fresh.Services.AccountId);
        Assert.Equal("desk progress", Text(fresh.Open().Data));
        var wrong = fresh.Await<AccountAnswer>(d => fresh.Services.RedeemCode(recovery!, d));
        Assert.Equal((AccountAnswerKind.Refused, "code-not-found"), (wrong.Kind, wrong.Error));
    }

    [Fact]
    public async Task The_display_name_is_kept_by_the_server_and_the_first_score_waits_for_the_name_prompt_once()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var dir = Folder();
        using (var a = new Client(dir, Address, server.Handler()))
        {
            Assert.True(a.SignIn());
            Assert.Null(a.Services.DisplayName);
            var asked = 0;
            a.Services.NameWanted += () => asked++;

            // A run of no wave goes on no board: no name is asked for.
            PlayTicketedLevel(a, waves: 0);
            Assert.Equal(0, asked);
            RemoteGameServicesTests.WaitForLine(a, "score 0 not recorded");

            PlayTicketedLevel(a, waves: 5);
            Assert.Equal(1, asked);
            // It waits in the outbox, so nothing is lost while the prompt is open.
            Assert.Equal(5, Assert.Single(a.Services.Outbox.Waiting()).Score);
            Assert.Empty((await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);

            var refused = a.Await<AccountAnswer>(d => a.Services.SetDisplayName("Ana\u202E", d));
            Assert.Equal((AccountAnswerKind.Refused, "invalid"), (refused.Kind, refused.Error));
            Assert.Contains("invisible formatting character", refused.Message);
            Assert.Equal(AccountAnswerKind.Done, a.Await<AccountAnswer>(d => a.Services.SetDisplayName("Zoe\u0308", d)).Kind);
            Assert.Equal("Zoë", a.Services.DisplayName);
            a.Services.MarkNameAsked();
            a.Services.SendHeldScore();
            RemoteGameServicesTests.WaitForLine(a, "listed by the server");
            Assert.Empty(a.Services.Outbox.Waiting());
            var entry = Assert.Single((await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);
            Assert.Equal(("Zoë", 5L), (entry.DisplayName, entry.Score));

            PlayTicketedLevel(a, waves: 6);
            Assert.Equal(1, asked); // asked once only
            RemoteGameServicesTests.WaitForLine(a, "score 6 listed by the server");
        }
        using var again = new Client(dir, Address, server.Handler());
        Assert.True(again.SignIn());
        Assert.Equal("Zoë", again.Services.DisplayName);
        Assert.True(again.Services.NameAsked);
    }

    [Fact]
    public async Task A_score_waiting_for_the_name_prompt_when_the_game_is_killed_goes_at_the_next_sign_in()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var dir = Folder();
        using (var a = new Client(dir, Address, server.Handler()))
        {
            Assert.True(a.SignIn());
            var asked = 0;
            a.Services.NameWanted += () => asked++;
            PlayTicketedLevel(a, waves: 4);
            Assert.Equal(1, asked);
            Assert.Equal(4, Assert.Single(a.Services.Outbox.Waiting()).Score);
            // The game ends here, the prompt still open: no answer to it, nothing sent.
        }
        Assert.Empty((await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);

        using var again = new Client(dir, Address, server.Handler());
        Assert.True(again.SignIn());
        RemoteGameServicesTests.WaitForLine(again, "score 4 listed by the server");
        Assert.Empty(again.Services.Outbox.Waiting());
        var entry = Assert.Single((await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);
        Assert.Equal((again.Services.AccountId, 4L), (entry.AccountId, entry.Score));
        // The prompt was never answered, so the next score still asks for a name.
        Assert.False(again.Services.NameAsked);
    }

    public void Dispose() => folders.Dispose();
}
