/*
 * Drives the save-slot endpoints over HTTP against an in-process server, with the same facts run
 * on SQLite and on PostgreSQL. Each test starts its own server on a fresh database, signs up a
 * player and commits with the version that machine last read as the base. A base equal to the
 * stored version is plain progress; an older one is settled by played time, and the losing save is
 * kept as a conflict copy. A second machine is just another client carrying the same token, so
 * both reach one account's slot.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Snowguard.Server.Http;

namespace Snowguard.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class itself; this closed subclass inherits the facts and so
/// makes them run on its backend.
/// </summary>
public sealed class SqliteSlotTests : SlotTests<SqliteBackend>;

public sealed class PostgresSlotTests : SlotTests<PostgresBackend>;

public abstract class SlotTests<TBackend> where TBackend : Backend, new()
{
    /// <summary>
    /// Settings given here are laid over the high limits TestServer sets by default; null adds
    /// none. No existing storage is passed, so each call gets its own database.
    /// </summary>
    private static Task<TestServer> StartAsync(Dictionary<string, string?>? settings = null) =>
        TestServer.StartAsync(new TBackend(), new TestServer.Options { Settings = settings ?? [] });

    private static byte[] Save(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// Signing up again would create a new account, so the token is reused: the server then sees
    /// the same owner with a different client.
    /// </summary>
    private static HttpClient SameAccountOnAnotherMachine(TestServer server, Player player)
    {
        var client = server.Client();
        client.DefaultRequestHeaders.Authorization = new("Bearer", player.Token);
        return client;
    }

    [Fact]
    public async Task A_slot_opens_empty_then_returns_what_was_committed_with_its_version_played_time_and_time_of_change()
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync();
        var empty = await player.OpenAsync();
        // Opening a slot nobody has written answers 200 with version 0, not 404, which is why a
        // first commit names 0 as its base.
        Assert.Equal((0L, 0L, 0, (DateTimeOffset?)null), (empty.Version, empty.PlayedMs, empty.Data.Length, empty.ChangedAt));

        // A second of slack at each end keeps small differences in clock precision from failing
        // the range check below.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        var first = await player.CommitAsync(0, 60_000, Save("12|3|"));
        Assert.Equal(("committed", 1L), (first.Outcome, first.Slot.Version));
        var second = await player.CommitAsync(1, 90_000, Save("13|3|"));
        Assert.Equal(("committed", 2L), (second.Outcome, second.Slot.Version));

        var opened = await player.OpenAsync();
        Assert.Equal((2L, 90_000L, "13|3|"), (opened.Version, opened.PlayedMs, Encoding.ASCII.GetString(opened.Data)));
        Assert.InRange(opened.ChangedAt!.Value, before, DateTimeOffset.UtcNow.AddSeconds(1));
        // Both commits named the version that was current at the time (0, then 1), so neither was
        // a conflict and no copy may exist.
        Assert.Empty(await player.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts"));
    }

    // Machine A commits over version 1 first; machine B, which also read version 1, commits after it.
    [Theory]
    [InlineData(5_000, 9_000, "conflict-won", "B")] // B played longer: B's commit wins, A's is the copy
    [InlineData(9_000, 5_000, "conflict-lost", "A")] // A played longer: A's stays, B's is the copy
    [InlineData(7_000, 7_000, "conflict-lost", "A")] // a tie keeps what is stored
    public async Task A_commit_over_a_version_another_machine_replaced_is_settled_by_the_longer_played_time(
        long playedA, long playedB, string outcomeForB, string winner)
    {
        await using var server = await StartAsync();
        var a = await server.SignUpAsync();
        var b = SameAccountOnAnotherMachine(server, a);
        await a.CommitAsync(0, 1_000, Save("start"));

        Assert.Equal("committed", (await a.CommitAsync(1, playedA, Save("A"))).Outcome);
        // B still names version 1 while A's commit has moved the slot to 2, so this cannot be
        // plain progress. In the first row B's 9,000 beats A's 5,000.
        var response = await b.PutAsJsonAsync("/v1/slots/VRKSaveFile2", new CommitRequest(1, playedB, Save("B")), Json.Options);
        var result = (await response.Content.ReadFromJsonAsync<CommitResponse>(Json.Options))!;

        Assert.Equal(outcomeForB, result.Outcome);
        Assert.Equal(winner, Encoding.ASCII.GetString(result.Slot.Data));
        Assert.NotNull(result.ConflictCopyId);
        var opened = await a.OpenAsync();
        Assert.Equal(winner, Encoding.ASCII.GetString(opened.Data));
        // A win writes a new version: start is 1, A is 2, B is 3. A loss or a tie leaves the slot
        // at A's version 2.
        Assert.Equal(winner == "B" ? 3 : 2, opened.Version);

        var copies = await a.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts");
        var copy = Assert.Single(copies);
        // The copy carries the loser's played time: in the first row B wins, so the copy holds A's
        // 5,000.
        Assert.Equal((result.ConflictCopyId!.Value, winner == "B" ? playedA : playedB), (copy.Id, copy.PlayedMs));

        // The player restores the losing version: it becomes the slot, and the version it replaced is kept.
        var restore = await a.Http.PostAsJsonAsync($"/v1/slots/VRKSaveFile2/conflicts/{copy.Id}/restore", new RestoreRequest(opened.Version), Json.Options);
        var restored = (await restore.Content.ReadFromJsonAsync<SlotResponse>(Json.Options))!;
        // A restore counts as a write, so the version goes up by one: 3 to 4 when B had won, 2 to
        // 3 when A had.
        Assert.Equal((winner == "B" ? "A" : "B", opened.Version + 1), (Encoding.ASCII.GetString(restored.Data), restored.Version));
        var after = await a.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts");
        // There is still one copy, now the save the restore pushed out: 9,000 in the first row.
        // The restored copy has left the list.
        Assert.Equal(winner == "B" ? playedB : playedA, Assert.Single(after).PlayedMs);

        // The copy id is valid, but the restore above raised the version, so the one named here is
        // one behind. Only the version check can cause this refusal.
        var stale = await a.Http.PostAsJsonAsync($"/v1/slots/VRKSaveFile2/conflicts/{after[0].Id}/restore", new RestoreRequest(opened.Version), Json.Options);
        await stale.AssertRefusedAsync(HttpStatusCode.Conflict, "slot-changed");
    }

    [Fact]
    public async Task The_same_commit_sent_again_after_a_lost_answer_makes_no_conflict_copy()
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync();
        await player.CommitAsync(0, 1_000, Save("one"));
        Assert.Equal(2, (await player.CommitAsync(1, 2_000, Save("two"))).Slot.Version);
        // Base 1 is now behind the stored version 2, which would otherwise be a conflict. Because
        // played time and bytes match what is stored, the server answers as it did the first time,
        // with version 2 and not 3.
        var again = await player.CommitAsync(1, 2_000, Save("two"));
        Assert.Equal(("committed", 2L), (again.Outcome, again.Slot.Version));
        Assert.Empty(await player.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts"));
    }

    [Fact]
    public async Task Many_machines_committing_at_once_lose_nothing_every_commit_is_a_version_or_a_conflict_copy()
    {
        const int machines = 16;
        // Sixteen commits on one base give one plain commit and fifteen copies; the cap is raised
        // to 100 so it cannot disturb that count.
        await using var server = await StartAsync(new() { ["Snowguard:MaxConflictCopies"] = "100" });
        var player = await server.SignUpAsync();
        await player.CommitAsync(0, 0, Save("start"));
        // WhenAll runs through the whole sequence before it waits, so the requests overlap. They
        // all name base 1, whichever order the server takes them in.
        var commits = await Task.WhenAll(Enumerable.Range(1, machines).Select(async i =>
        {
            var machine = SameAccountOnAnotherMachine(server, player);
            var response = await machine.PutAsJsonAsync("/v1/slots/VRKSaveFile2", new CommitRequest(1, i * 1000, Save($"m{i}")), Json.Options);
            // A lost conflict is also a 200; the outcome is told only in the body.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return (await response.Content.ReadFromJsonAsync<CommitResponse>(Json.Options))!;
        }));

        // One commit replaced the start as plain progress; each other one met a newer version and was settled:
        // the slot ends with the longest played time, and every other commit is a conflict copy.
        Assert.Single(commits, c => c.Outcome == "committed");
        var slot = await player.OpenAsync();
        Assert.Equal((machines * 1000L, $"m{machines}"), (slot.PlayedMs, Encoding.ASCII.GetString(slot.Data)));
        var copies = await player.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts");
        // The copies' times and the slot's must together be exactly 1000 to 16000, so a lost or
        // doubled commit breaks the equality. The start save, at 0, is not among them because
        // plain progress replaced it.
        var kept = copies.Select(c => c.PlayedMs).Append(slot.PlayedMs).Order();
        Assert.Equal(Enumerable.Range(1, machines).Select(i => i * 1000L), kept);
        // Only commits that reached the slot raise its version. With three conflict wins, for
        // example, the slot goes from 1 to 5, and 1 + 3 equals 5 - 1.
        Assert.Equal(1 + commits.Count(c => c.Outcome == "conflict-won"), slot.Version - 1);
    }

    [Fact]
    public async Task No_account_reads_or_writes_another_accounts_slots()
    {
        await using var server = await StartAsync();
        var owner = await server.SignUpAsync();
        var other = await server.SignUpAsync();
        await owner.CommitAsync(0, 5_000, Save("mine"));
        // Base 0 is behind the stored version 1, and 1,000 is less than 5,000, so this save loses
        // and the slot stays "mine" at version 1.
        await owner.CommitAsync(0, 1_000, Save("copy")); // a conflict copy on the owner's slot
        var ownerCopy = Assert.Single(await owner.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts"));

        Assert.Equal(0, (await other.OpenAsync()).Version);
        Assert.Empty(await other.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts"));
        // Version 0 is correct for the other account's own empty slot, so the refusal comes from
        // the copy belonging to someone else, not from a stale version.
        var restore = await other.Http.PostAsJsonAsync($"/v1/slots/VRKSaveFile2/conflicts/{ownerCopy.Id}/restore", new RestoreRequest(0), Json.Options);
        await restore.AssertRefusedAsync(HttpStatusCode.NotFound, "not-found");
        // Settled against the owner's save this would be a conflict; "committed" shows that the
        // same slot name is separate for each account.
        Assert.Equal("committed", (await other.CommitAsync(0, 99_000, Save("theirs"))).Outcome);

        var mine = await owner.OpenAsync();
        Assert.Equal(("mine", 1L), (Encoding.ASCII.GetString(mine.Data), mine.Version));
        Assert.Equal("theirs", Encoding.ASCII.GetString((await other.OpenAsync()).Data));
    }

    [Fact]
    public async Task Slot_size_slot_count_and_names_are_limited_and_a_refused_commit_stores_nothing()
    {
        await using var server = await StartAsync(new() { ["Snowguard:SlotMaxBytes"] = "1000", ["Snowguard:MaxSlotsPerAccount"] = "2" });
        var player = await server.SignUpAsync();

        // The raw form is needed for refusals, since CommitAsync fails the test on any status but
        // 200.
        var tooBig = await player.CommitRawAsync(0, 1, new byte[1001]);
        await tooBig.AssertRefusedAsync(HttpStatusCode.RequestEntityTooLarge, "too-large");
        // Exactly 1000 bytes is allowed. Base 0 being plain progress also shows that the refused
        // save left no version behind.
        Assert.Equal("committed", (await player.CommitAsync(0, 1, new byte[1000])).Outcome);

        Assert.Equal("committed", (await player.CommitAsync(0, 1, Save("x"), "second")).Outcome);
        var third = await player.CommitRawAsync(0, 1, Save("x"), "third");
        await third.AssertRefusedAsync(HttpStatusCode.Conflict, "too-many-slots");
        Assert.Equal(0, (await player.OpenAsync("third")).Version);

        // Percent-encoding keeps the slash from splitting the path, so the whole name reaches the
        // name check. The others try a leading dot or dash, a space, too many letters and a letter
        // outside ASCII.
        foreach (var name in new[] { ".hidden", "-x", "a%2Fb", "a%20b", new string('a', 65), "sl%C3%B8t" })
            await (await player.Http.GetAsync($"/v1/slots/{name}")).AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid");
        await (await player.CommitRawAsync(-1, 1, Save("x"))).AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid");
        await (await player.CommitRawAsync(1, -5, Save("x"))).AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid");
        // The negative base and negative played time were refused without touching the 1000 bytes
        // stored earlier.
        Assert.Equal(1000, (await player.OpenAsync()).Data.Length);
    }
}
