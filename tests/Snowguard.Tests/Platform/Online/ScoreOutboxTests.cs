using Snowguard.Platform;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Platform.Online;

/// <summary>The outbox's files keep the layout the game has always written (<c>{"board", "score", "replay"}</c>,
/// the replay in Base64): a file an earlier version left waits to be sent, and a file that lacks a member or
/// does not read is dropped while the others wait on.</summary>
public sealed class ScoreOutboxTests : IDisposable
{
    private const string Board = "CgkI5sNbx9QXEAIQ";
    private readonly TempDirectory folder = new();

    private ScoreOutbox Outbox() => new(folder.Sub("outbox"));

    private void Keep(string name, string text)
    {
        Directory.CreateDirectory(folder.Sub("outbox"));
        File.WriteAllText(Path.Combine(folder.Sub("outbox"), name + ".score"), text);
    }

    [Fact]
    public void A_score_kept_reads_back_in_the_files_layout()
    {
        var outbox = Outbox();
        Assert.True(outbox.Add(Board, 7, [0xfb, 0xff, 1]));
        var item = Assert.Single(outbox.Waiting());
        Assert.Equal((Board, 7L, "FBFF01"), (item.Board, item.Score, Convert.ToHexString(item.Replay)));
        Assert.Equal($$"""{"board":"{{Board}}","score":7,"replay":"+/8B"}""", File.ReadAllText(item.Path));
    }

    [Fact]
    public void A_file_an_earlier_version_wrote_waits_to_be_sent()
    {
        // Its writer escaped '+' in the Base64.
        Keep("00000000000000000001-0a1b2c3d", $$"""{"board":"{{Board}}","score":5,"replay":"\u002B/8B"}""");
        var item = Assert.Single(Outbox().Waiting());
        Assert.Equal((Board, 5L, "FBFF01"), (item.Board, item.Score, Convert.ToHexString(item.Replay)));
    }

    public static TheoryData<string> Damaged() =>
    [
        $$"""{"board":"{{Board}}","replay":"AQID"}""",
        $$"""{"score":5,"replay":"AQID"}""",
        $$"""{"board":"{{Board}}","score":5}""",
        $$"""{"board":null,"score":5,"replay":"AQID"}""",
        $$"""{"board":"{{Board}}","score":"5","replay":"AQID"}""",
        $$"""{"board":"{{Board}}","score":5,"replay":"not base64!"}""",
        "null",
        "{\"board\":",
        "",
    ];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_does_not_read_is_dropped_and_the_others_wait_on(string text)
    {
        Keep("00000000000000000001-damaged0", text);
        Keep("00000000000000000002-whole000", $$"""{"board":"{{Board}}","score":4,"replay":"AQID"}""");
        var outbox = Outbox();
        Assert.Equal(4, Assert.Single(outbox.Waiting()).Score);
        Assert.Equal(1, outbox.Count);
    }

    public void Dispose() => folder.Dispose();
}
