using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Server.Daily;

namespace Snowguard.Server.Tests.Platform;

/// <summary>The game's platform and the daily run, against the real server in process: the day's ticket becomes
/// the one the next level takes, on the day's seed; the first is the counted attempt and later ones practice,
/// which a second computer of the account learns from the server; without the server nothing is offered.</summary>
public sealed class RemoteDailyRunTests : IDisposable
{
    private static readonly Uri Address = new("http://snowguard.test/");
    private readonly List<string> folders = [];

    private string Folder()
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-online-daily-").FullName;
        folders.Add(dir);
        return dir;
    }

    private static DailyRunOffer SettledOffer(RemoteGameServicesTests.Client c)
    {
        _ = c.Services.DailyOffer; // the first look asks the server
        var until = DateTime.UtcNow.AddSeconds(30);
        while (c.Services.CallsInFlight > 0 && DateTime.UtcNow < until)
        {
            c.Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return c.Services.DailyOffer;
    }

    [Fact]
    public async Task The_days_ticket_is_the_next_levels_on_the_days_seed_and_only_the_first_counts()
    {
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new() { Clock = clock });
        var first = Folder();
        using var a = new RemoteGameServicesTests.Client(first, Address, server.Handler(), utcNow: () => clock.Now);
        Assert.True(a.SignIn());
        Assert.Equal(DailyRunOffer.Counted, SettledOffer(a));
        Assert.Equal(TimeSpan.FromHours(12), a.Services.DailyTimeLeft);

        Assert.True(a.Await<bool>(a.Services.AskDailyTicket));
        Assert.Equal(DailyRunOffer.Practice, a.Services.DailyOffer);
        var counted = a.Services.TakeTicket();
        Assert.Equal(DailySeeds.For(new DateOnly(2027, 1, 4)), counted!.Seed);
        Assert.True(a.Services.DailyLevel);
        Assert.Contains(a.Lines, l => l.Contains("daily run ticket for 2027-01-04: the day's counted attempt", StringComparison.Ordinal));

        Assert.True(a.Await<bool>(a.Services.AskDailyTicket));
        var practice = a.Services.TakeTicket();
        Assert.Equal((counted.Seed, false), (practice!.Seed, a.Services.DailyLevel));
        Assert.NotEqual(counted.Id, practice.Id);
        // The level after a daily one is a plain one again, on a ticket of its own.
        Assert.NotEqual(counted.Seed, a.StartTicketedLevel().Seed);
        Assert.Null(a.Services.DailyLevel);

        // Another computer of the account learns from the server that today's attempt is taken.
        var second = Folder();
        Directory.CreateDirectory(Path.GetDirectoryName(RemoteGameServices.TokenFile(second, Address))!);
        File.Copy(RemoteGameServices.TokenFile(first, Address), RemoteGameServices.TokenFile(second, Address));
        using var b = new RemoteGameServicesTests.Client(second, Address, server.Handler(), utcNow: () => clock.Now);
        Assert.True(b.SignIn());
        Assert.Equal(DailyRunOffer.Practice, SettledOffer(b));

        // At midnight UTC the next day's attempt is offered, and its ticket is on the next day's seed.
        clock.Now = new DateTimeOffset(2027, 1, 5, 0, 0, 30, TimeSpan.Zero);
        Assert.Equal(DailyRunOffer.Counted, SettledOffer(a));
        Assert.True(a.Await<bool>(a.Services.AskDailyTicket));
        Assert.Equal(DailySeeds.For(new DateOnly(2027, 1, 5)), a.Services.TakeTicket()!.Seed);
        Assert.True(a.Services.DailyLevel);
    }

    [Fact]
    public void Without_the_server_nothing_is_offered_and_no_ticket_comes()
    {
        using var c = new RemoteGameServicesTests.Client(Folder(), new Uri("http://127.0.0.1:9/"), null);
        c.SignIn();
        Assert.Equal(DailyRunOffer.Unavailable, c.Services.DailyOffer);
        Assert.False(c.Await<bool>(c.Services.AskDailyTicket));
        Assert.Null(c.Services.TakeTicket());
        Assert.Null(c.Services.DailyLevel);
    }

    public void Dispose()
    {
        foreach (var dir in folders) Directory.Delete(dir, recursive: true);
    }
}
