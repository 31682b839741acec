using System.Net.Http.Json;
using System.Text.Json;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Platform;
using Snowguard.Server.Daily;
using Snowguard.Server.Tests.Web;

namespace Snowguard.Server.Tests.Daily;

/// <summary>The daily run end to end: the game in this process, headless and signed in to the server's program,
/// presses the menu's daily-run button, plays the endless run on the day's ticket and reports it; the server's
/// verifier processes play it back and it stands on the day's board.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class DailyRunAgainstServerProcessTests : IDisposable
{
    /// <summary>The server's clock reads the start of a day and runs five hundred times faster than the wall
    /// clock: a day lasts almost three minutes of the wall clock, far longer than the run takes. The game's
    /// frames are held to that clock, so the run's game time has passed on the server's clock when it reports.</summary>
    private static readonly DateTimeOffset DayStart = new(2027, 1, 4, 0, 0, 0, TimeSpan.Zero);
    private const double ClockRate = 500;

    private readonly List<string> folders = [];

    private string Folder()
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-e2e-daily-").FullName;
        folders.Add(dir);
        return dir;
    }

    /// <summary>Presses the daily-run button once the menu offers the counted run, then waits for the game scene
    /// built again on the day's ticket: then the player may choose endless mode.</summary>
    private sealed class PressDaily
    {
        private bool pressed;

        public bool Ready(Runtime rt)
        {
            var daily = rt.Services as IDailyRun;
            if (pressed) return daily?.DailyLevel == true && rt.Find(ObjectNames.MenuPanel) is not null;
            if (daily?.DailyOffer != DailyRunOffer.Counted || rt.Find(ObjectNames.DailyButton) is not { } button) return false;
            var rect = button.GetComponent<UiRect>()!;
            rt.Input.QueuePress(rect.ComputeRect().Center * button.GetComponentInParent<Canvas>()!.ScaleFactor);
            pressed = true;
            return false;
        }
    }

    [Fact]
    public async Task The_game_plays_the_daily_run_from_the_menus_button_and_the_server_lists_it_on_the_days_board()
    {
        using var server = ServerProcess.Starting(DayStart, ClockRate);
        server.Require();
        var dir = Folder();
        var log = GameAgainstServerProcessTests.PlayEndless(dir, server.Address, seed: 9, startWhen: new PressDaily().Ready, serverClockRate: ClockRate);
        Assert.Contains("daily run ticket for 2027-01-04: the day's counted attempt", log);
        Assert.True(log.Contains("listed by the server", StringComparison.Ordinal), log);

        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var token = File.ReadAllLines(RemoteGameServices.TokenFile(Path.Combine(dir, "data"), server.Address))[1];
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var me = (await http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{Endpoints.Board}/me")).GetProperty("player");
        Assert.True((await http.GetFromJsonAsync<JsonElement>("v1/daily")).GetProperty("attemptTaken").GetBoolean());
        var page = await http.GetStringAsync("daily");
        var row = Assert.Single(BoardHtml.Rows(BoardHtml.Section(page, "today")));
        Assert.Equal(me.GetProperty("score").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), row.Item3);
        Assert.Contains("<time datetime=\"2027-01-04\">", BoardHtml.Section(page, "today"));
    }

    public void Dispose()
    {
        foreach (var dir in folders)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
