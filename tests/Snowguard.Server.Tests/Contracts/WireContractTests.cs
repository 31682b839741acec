/*
 * Checks the JSON of the calls by sending each sample record through both sides' own readers and
 * writers. The Cases table pairs a record value with its expected text, and the theories receive
 * only case names and look the case up again. WireCase<T> does the conversions: the server side
 * goes through Results.Json, Body.JsonAsync and Json.Options, the game side through ServerJson
 * with the type infos of WireJson. Texts are compared as parsed JSON. Further tests work out the
 * required members from the records' nullability, and use reflection to find records that have no
 * case.
 */
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Snowguard.Platform;
using Snowguard.Server.Http;

namespace Snowguard.Server.Tests.Contracts;

/// <summary>Every record of the calls, as the server writes it and the game reads it and the other way round,
/// against the JSON the wire has always carried (old games and the server's stored runs rely on those names,
/// and on a null member being left out, except where the game has always sent an explicit null). A member a
/// record cannot be without, missing or null in an answer, is a protocol fault of the game's reader.</summary>
public sealed class WireContractTests
{
    /// <summary>
    /// A whole second, so its text has no fraction. Later adds 125 milliseconds to cover the form
    /// that has one.
    /// </summary>
    private static readonly DateTimeOffset At = new(2027, 1, 4, 3, 0, 0, TimeSpan.Zero);
    private const string AtText = "2027-01-04T03:00:00+00:00";
    /// <summary>
    /// Differs from At only in the milliseconds, which must appear as ".125". Records with two
    /// times use both values, so a mix-up of the two members would show.
    /// </summary>
    private static readonly DateTimeOffset Later = new(2027, 1, 4, 3, 0, 0, 125, TimeSpan.Zero);
    private const string LaterText = "2027-01-04T03:00:00.125+00:00";

    /// <summary>Bytes whose Base64 holds '+' and '/', which a JSON writer might escape.</summary>
    private static readonly byte[] Save = [0xfb, 0xff];
    /// <summary>
    /// Three bytes fill one Base64 group exactly and give "AQID", without padding.
    /// </summary>
    private static readonly byte[] Replay = [1, 2, 3];

    private static readonly EntryResponse Named = new(1, "a1", "Ana", 40, At, 9);
    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only double braces insert a value.
    /// </summary>
    private const string NamedText = $$"""{"rank":1,"accountId":"a1","displayName":"Ana","score":40,"achievedAt":"{{AtText}}","runId":9}""";
    /// <summary>
    /// The name is null, so the text below has no displayName member at all.
    /// </summary>
    private static readonly EntryResponse Nameless = new(2, "b2", null, 31, Later, 11);
    private const string NamelessText = $$"""{"rank":2,"accountId":"b2","score":31,"achievedAt":"{{LaterText}}","runId":11}""";
    /// <summary>
    /// The bytes FB FF split into the six-bit values 62, 63 and 60, which Base64 writes as '+', '/'
    /// and '8', followed by one '=' of padding.
    /// </summary>
    private static readonly SlotResponse Written = new("VRKSaveFile2", 3, 4000, At, Save);
    private const string WrittenText = $$"""{"name":"VRKSaveFile2","version":3,"playedMs":4000,"changedAt":"{{AtText}}","data":"+/8="}""";

    /// <summary>
    /// Each row holds a unique name, the value, its type info and the exact JSON. Static fields are
    /// initialised in the order they are written, so this table has to stay below the samples it
    /// uses. How null is written depends on the record: a sign-up without a name is "{}", while a
    /// cleared display name is sent as an explicit null. A record with optional members needs a row
    /// with them filled in, because a member missing from the text is not tried by the
    /// broken-member test.
    /// </summary>
    private static readonly WireCase[] Cases =
    [
        new WireCase<ApiError>("refusal", new("not-found", "no such run"), WireJson.Default.ApiError, """{"error":"not-found","message":"no such run"}"""),
        new WireCase<SignUpRequest>("sign-up with a name", new("Ana"), WireJson.Default.SignUpRequest, """{"displayName":"Ana"}"""),
        new WireCase<SignUpRequest>("sign-up without a name", new(null), WireJson.Default.SignUpRequest, "{}"),
        new WireCase<SignUpResponse>("signed up", new("a1", "tok", "Ana"), WireJson.Default.SignUpResponse, """{"accountId":"a1","token":"tok","displayName":"Ana"}"""),
        new WireCase<SignUpResponse>("signed up without a name", new("a1", "tok"), WireJson.Default.SignUpResponse, """{"accountId":"a1","token":"tok"}"""),
        new WireCase<AccountResponse>("account", new("a1", null, At), WireJson.Default.AccountResponse, $$"""{"accountId":"a1","createdAt":"{{AtText}}"}"""),
        new WireCase<DisplayNameRequest>("name chosen", new("Ana"), WireJson.Default.DisplayNameRequest, """{"displayName":"Ana"}"""),
        new WireCase<DisplayNameRequest>("name cleared", new(null), WireJson.Default.DisplayNameRequest, """{"displayName":null}"""),
        new WireCase<DisplayNameResponse>("name kept", new("Ana"), WireJson.Default.DisplayNameResponse, """{"displayName":"Ana"}"""),
        new WireCase<DisplayNameResponse>("no name kept", new(null), WireJson.Default.DisplayNameResponse, "{}"),
        new WireCase<LinkCodeResponse>("link code", new("ABCD2345", At), WireJson.Default.LinkCodeResponse, $$"""{"code":"ABCD2345","expiresAt":"{{AtText}}"}"""),
        new WireCase<CodeRequest>("code redeemed", new("ABCD-2345", "desk"), WireJson.Default.CodeRequest, """{"code":"ABCD-2345","deviceName":"desk"}"""),
        new WireCase<CodeRequest>("code redeemed by a nameless computer", new("ABCD-2345", null), WireJson.Default.CodeRequest, """{"code":"ABCD-2345","deviceName":null}"""),
        new WireCase<RecoveryCodeResponse>("recovery code", new("ABCD-EFGH"), WireJson.Default.RecoveryCodeResponse, """{"code":"ABCD-EFGH"}"""),
        new WireCase<DeviceResponse>("computer", new(2, null, At, false), WireJson.Default.DeviceResponse, $$"""{"id":2,"addedAt":"{{AtText}}","current":false}"""),
        new WireCase<List<DeviceResponse>>("computers", [new(1, "Desk", At, true), new(2, null, Later, false)], WireJson.Default.ListDeviceResponse,
            $$"""[{"id":1,"name":"Desk","addedAt":"{{AtText}}","current":true},{"id":2,"addedAt":"{{LaterText}}","current":false}]"""),
        new WireCase<DeviceNameRequest>("computer named", new("Desk"), WireJson.Default.DeviceNameRequest, """{"name":"Desk"}"""),
        new WireCase<SlotResponse>("slot", Written, WireJson.Default.SlotResponse, WrittenText),
        new WireCase<SlotResponse>("slot never written", new("VRKSaveFile2", 0, 0, null, []), WireJson.Default.SlotResponse,
            """{"name":"VRKSaveFile2","version":0,"playedMs":0,"data":""}"""),
        new WireCase<CommitRequest>("commit", new(3, 4000, Replay), WireJson.Default.CommitRequest, """{"baseVersion":3,"playedMs":4000,"data":"AQID"}"""),
        new WireCase<CommitResponse>("commit lost to another copy", new(SlotOutcomes.ConflictLost, Written, 7), WireJson.Default.CommitResponse,
            $$"""{"outcome":"conflict-lost","slot":{{WrittenText}},"conflictCopyId":7}"""),
        new WireCase<CommitResponse>("committed", new(SlotOutcomes.Committed, Written), WireJson.Default.CommitResponse, $$"""{"outcome":"committed","slot":{{WrittenText}}}"""),
        new WireCase<ConflictCopyResponse>("conflict copy", new(7, 4000, At, Later, 2), WireJson.Default.ConflictCopyResponse,
            $$"""{"id":7,"playedMs":4000,"changedAt":"{{AtText}}","keptAt":"{{LaterText}}","size":2}"""),
        new WireCase<List<ConflictCopyResponse>>("conflict copies", [new(7, 4000, At, Later, 2)], WireJson.Default.ListConflictCopyResponse,
            $$"""[{"id":7,"playedMs":4000,"changedAt":"{{AtText}}","keptAt":"{{LaterText}}","size":2}]"""),
        new WireCase<RestoreRequest>("restore", new(3), WireJson.Default.RestoreRequest, """{"baseVersion":3}"""),
        new WireCase<ScoreReportRequest>("score report", new(12, Replay), WireJson.Default.ScoreReportRequest, """{"score":12,"replay":"AQID"}"""),
        new WireCase<ScoreReportResponse>("score listed at once", new(true, false, 12, 5), WireJson.Default.ScoreReportResponse,
            """{"newAllTimeBest":true,"newWeekBest":false,"reachedWave":12,"runId":5}"""),
        new WireCase<EntryResponse>("board row", Named, WireJson.Default.EntryResponse, NamedText),
        new WireCase<LeaderboardResponse>("board", new(Endpoints.Board, BoardPeriods.AllTime, [Named, Nameless]), WireJson.Default.LeaderboardResponse,
            $$"""{"board":"{{Endpoints.Board}}","period":"all-time","entries":[{{NamedText}},{{NamelessText}}]}"""),
        new WireCase<StandingResponse>("standing", new(Endpoints.Board, BoardPeriods.Week, Nameless, [Named, Nameless]), WireJson.Default.StandingResponse,
            $$"""{"board":"{{Endpoints.Board}}","period":"week","player":{{NamelessText}},"around":[{{NamedText}},{{NamelessText}}]}"""),
        new WireCase<RunTicketResponse>("run ticket", new("ab12", 42, At, 3), WireJson.Default.RunTicketResponse,
            $$"""{"ticket":"ab12","seed":42,"issuedAt":"{{AtText}}","slotVersion":3}"""),
        new WireCase<RunStatusResponse>("run pending", new(5, RunStatuses.Pending, 12), WireJson.Default.RunStatusResponse, """{"runId":5,"status":"pending","score":12}"""),
        new WireCase<RunStatusResponse>("run listed", new(5, RunStatuses.Listed, 12, ReachedWave: 12, NewAllTimeBest: true, NewWeekBest: true, ListedRunId: 9),
            WireJson.Default.RunStatusResponse,
            """{"runId":5,"status":"listed","score":12,"reachedWave":12,"newAllTimeBest":true,"newWeekBest":true,"listedRunId":9}"""),
        new WireCase<RunStatusResponse>("run refused", new(5, RunStatuses.Refused, 12, "too-fast", "the run was too fast", 3), WireJson.Default.RunStatusResponse,
            """{"runId":5,"status":"refused","score":12,"error":"too-fast","message":"the run was too fast","reachedWave":3}"""),
        new WireCase<SimulationResponse>("simulation", new(3, [2, 3]), WireJson.Default.SimulationResponse, """{"current":3,"accepted":[2,3]}"""),
        new WireCase<DailyTicketResponse>("daily ticket", new("ab12", 1395326581, At, 3, "2027-01-04", true, Later), WireJson.Default.DailyTicketResponse,
            $$"""{"ticket":"ab12","seed":1395326581,"issuedAt":"{{AtText}}","slotVersion":3,"day":"2027-01-04","counted":true,"endsAt":"{{LaterText}}"}"""),
        new WireCase<DailyStatusResponse>("daily status", new("2027-01-04", Later, false), WireJson.Default.DailyStatusResponse,
            $$"""{"day":"2027-01-04","endsAt":"{{LaterText}}","attemptTaken":false}"""),
    ];

    /// <summary>
    /// A public test method can't take the private WireCase as a parameter, so xUnit is given the
    /// names, which also label each case in the results.
    /// </summary>
    public static TheoryData<string> Names() => [.. Cases.Select(c => c.Name)];

    /// <summary>
    /// Single throws when a name is missing or used twice, so a copied row with an unchanged name
    /// fails its tests.
    /// </summary>
    private static WireCase Case(string name) => Cases.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task The_server_writes_the_wire_and_the_game_reads_it_back(string name)
    {
        var wire = Case(name);
        var written = await wire.ServerWritesAsync();
        AssertSameJson(wire.Wire, written);
        // The game's reading is checked by writing the record out again: a member lost or changed
        // on the way in would make this text differ from the expected one.
        AssertSameJson(wire.Wire, wire.GameReadsAndRewrites(written));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public async Task The_game_writes_the_wire_and_the_server_reads_it_back(string name)
    {
        var wire = Case(name);
        var written = wire.GameWrites();
        AssertSameJson(wire.Wire, written);
        // Starts from what the game really wrote, not from the expected text, so the server's
        // reader is tried on the game's own output.
        AssertSameJson(wire.Wire, await wire.ServerReadsAndRewritesAsync(written));
    }

    /// <summary>Each member the record cannot be without (not nullable) is refused when it is missing or null;
    /// each it can be without reads as absent.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_member_the_record_needs_is_a_protocol_fault_when_missing_or_null(string name)
    {
        var wire = Case(name);
        if (JsonNode.Parse(wire.Wire) is not JsonObject sample) return; // a list: its rows are cases of their own
        // Walks the members that are in the expected text. A case whose text is "{}" has none and
        // passes without a check.
        foreach (var (member, _) in sample)
        {
            var needed = wire.Needs(member);
            // Two broken forms for each member. For "score" in {"score":12,"replay":"AQID"} they
            // are {"replay":"AQID"} and {"score":null,"replay":"AQID"}.
            foreach (var broken in new[] { Without(sample, member), WithNull(sample, member) })
            {
                // Catches whatever is thrown, so that the messages below can say which case,
                // member and text went wrong.
                var fault = Record.Exception(() => wire.GameReads(broken));
                if (needed)
                {
                    // Any other exception type fails here too: the game's reader has to turn its
                    // errors into a protocol fault.
                    Assert.True(fault is ProtocolFaultException, $"{name} without '{member}' ({broken}) was read: {fault}");
                    // The message must name the member. Case is ignored, so either the JSON
                    // spelling or the C# one will do.
                    Assert.Contains(member, fault!.Message, StringComparison.OrdinalIgnoreCase);
                }
                else Assert.True(fault is null, $"{name} without '{member}' ({broken}) was refused: {fault}");
            }
        }
    }

    /// <summary>A record added to the contract has a case here, with the JSON it is to have on the wire.</summary>
    [Fact]
    public void Every_record_of_the_contract_has_a_case()
    {
        // C# gives each record class a method with this name, which ordinary code can't declare,
        // so it picks the public records out of the other types in the assembly.
        var records = typeof(WireJson).Assembly.GetExportedTypes().Where(t => t.GetMethod("<Clone>$") is not null).ToList();
        // Without this, a filter that found nothing would let the last check pass on an empty
        // list.
        Assert.NotEmpty(records);
        // A list case counts as covering its row type, because Record unwraps the list.
        var covered = Cases.Select(c => c.Record).ToHashSet();
        // Selecting the names makes a failure list the records that lack a case.
        Assert.Empty(records.Where(r => !covered.Contains(r)).Select(r => r.Name));
    }

    /// <summary>Earlier games wrote their bodies with a writer that escapes '+' in the Base64 and sent an explicit
    /// null for a computer without a name: the server reads them as it always has.</summary>
    [Fact]
    public async Task The_server_reads_the_bodies_earlier_games_wrote()
    {
        var commit = await ServerReadsAsync<CommitRequest>("""{"baseVersion":3,"playedMs":4000,"data":"\u002B/8="}""");
        // The bytes are compared as hex text because arrays inside a tuple are equal only when
        // they are the same object.
        Assert.Equal((3L, 4000L, "FBFF"), (commit.BaseVersion, commit.PlayedMs, Convert.ToHexString(commit.Data!)));
        var report = await ServerReadsAsync<ScoreReportRequest>("""{"score":12,"replay":"\u002B/8="}""");
        Assert.Equal((12L, "FBFF"), (report.Score, Convert.ToHexString(report.Replay!)));
        // Records compare by value, so this one line checks both the code and the null name.
        Assert.Equal(new CodeRequest("ABCD-2345", null), await ServerReadsAsync<CodeRequest>("""{"code":"ABCD-2345","deviceName":null}"""));
    }

    /// <summary>
    /// Puts the text into a bare request and reads it with the reader the server's handlers use. An
    /// error from the reader fails the test at once, so callers get a value only from a body that
    /// was accepted.
    /// </summary>
    private static async Task<T> ServerReadsAsync<T>(string json) where T : class
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var context = new DefaultHttpContext();
        context.Request.ContentType = "application/json";
        context.Request.Body = new MemoryStream(bytes);
        // The length passed is the count of UTF-8 bytes, which is larger than the string's length
        // once the text holds characters beyond ASCII.
        var read = await Body.JsonAsync<T>(context.Request, bytes.Length);
        Assert.Null(read.Error);
        return read.Value!;
    }

    /// <summary>
    /// An HTML error page is a likely answer from something between the game and the server.
    /// Assert.Throws wants this exact exception type, so a bare JSON exception would fail.
    /// </summary>
    [Fact]
    public void An_answer_that_is_not_json_at_all_is_a_protocol_fault() =>
        Assert.Throws<ProtocolFaultException>(() => ServerJson.Read("<html>Bad gateway</html>", WireJson.Default.SignUpResponse));

    /// <summary>
    /// Works on a deep copy, because the caller is still enumerating the sample and uses it again
    /// for the next member.
    /// </summary>
    private static string Without(JsonObject sample, string member)
    {
        var copy = sample.DeepClone().AsObject();
        copy.Remove(member);
        return copy.ToJsonString();
    }

    /// <summary>
    /// Assigning null to a JsonObject member keeps the key and writes an explicit null, which is
    /// what sets this apart from Without.
    /// </summary>
    private static string WithNull(JsonObject sample, string member)
    {
        var copy = sample.DeepClone().AsObject();
        copy[member] = null;
        return copy.ToJsonString();
    }

    /// <summary>
    /// Compares the parsed trees, so spacing, the order of members and the way a character is
    /// escaped don't matter. The order of array items does, and a member that is null is not equal
    /// to one that is missing.
    /// </summary>
    private static void AssertSameJson(string expected, string actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), $"expected {expected}\n  but got {actual}");

    /// <summary>
    /// The base has no type parameter, so that one array can hold cases for different record types
    /// and the tests can run them without knowing T.
    /// </summary>
    private abstract record WireCase(string Name, string Wire)
    {
        /// <summary>The record itself (a list's rows for a list).</summary>
        public abstract Type Record { get; }

        /// <summary>The JSON the server's handlers answer with (their result, executed as a request would).</summary>
        public abstract Task<string> ServerWritesAsync();

        /// <summary>The server's reading of a request body (the handlers' own reader), written again.</summary>
        public abstract Task<string> ServerReadsAndRewritesAsync(string json);

        /// <summary>
        /// Returns the text the game would send as a request body or keep for this value.
        /// </summary>
        public abstract string GameWrites();

        /// <summary>
        /// Drops the record it reads. What matters to the caller is whether reading throws.
        /// </summary>
        public abstract void GameReads(string json);

        /// <summary>
        /// Throws as GameReads does when the text is refused, so it also fails a case whose own
        /// JSON can't be read.
        /// </summary>
        public abstract string GameReadsAndRewrites(string json);

        /// <summary>
        /// Takes the member's name as it stands in the JSON. True means that a missing or null
        /// value has to be refused.
        /// </summary>
        public abstract bool Needs(string member);
    }

    private sealed record WireCase<T>(string Name, T Value, JsonTypeInfo<T> Type, string Wire) : WireCase(Name, Wire) where T : class
    {
        /// <summary>
        /// List&lt;DeviceResponse&gt; gives DeviceResponse, and a plain record gives itself. This
        /// takes the first type argument of any generic type, so a generic record would be reported
        /// as its argument.
        /// </summary>
        public override Type Record => typeof(T).IsGenericType ? typeof(T).GetGenericArguments()[0] : typeof(T);

        public override async Task<string> ServerWritesAsync()
        {
            // Executing the result looks up a logger in the request's services, so a context
            // without logging would throw.
            var context = new DefaultHttpContext { RequestServices = new ServiceCollection().AddLogging().BuildServiceProvider() };
            using var body = new MemoryStream();
            // The default response body discards what is written to it, so a memory stream has to
            // take its place before the result is executed.
            context.Response.Body = body;
            await Results.Json(Value, Type).ExecuteAsync(context);
            Assert.StartsWith("application/json", context.Response.ContentType);
            return Encoding.UTF8.GetString(body.ToArray());
        }

        public override async Task<string> ServerReadsAndRewritesAsync(string json)
        {
            // Writes with the server's general options and not with the case's type info, so those
            // options must also give the names and null handling of the expected text.
            return System.Text.Json.JsonSerializer.Serialize(await ServerReadsAsync<T>(json), Json.Options);
        }

        public override string GameWrites() => ServerJson.Write(Value, Type);

        public override void GameReads(string json) => ServerJson.Read(json, Type);

        /// <summary>
        /// Reads and writes with the same type info, so any difference from the input comes from
        /// the game's own mapping.
        /// </summary>
        public override string GameReadsAndRewrites(string json) => ServerJson.Write(ServerJson.Read(json, Type), Type);

        public override bool Needs(string member)
        {
            // The JSON name "displayName" has to find the property DisplayName, hence the
            // comparison without case. Single throws when no property matches.
            var property = typeof(T).GetProperties().Single(p => string.Equals(p.Name, member, StringComparison.OrdinalIgnoreCase));
            // For value types the runtime type is enough: a long has no underlying nullable type
            // and is needed, while a long? has one and may be absent.
            if (property.PropertyType.IsValueType) return Nullable.GetUnderlyingType(property.PropertyType) is null;
            // string and string? are the same type at run time, so the nullable annotation itself
            // has to be read. A property without annotations reads as Unknown and counts as not
            // needed.
            return new NullabilityInfoContext().Create(property).ReadState == NullabilityState.NotNull;
        }
    }
}
