using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Snowguard.Game.Replays;
using Snowguard.Server;

namespace Snowguard.LoadTest;

/// <summary>Score reports for the backup check (packaging/server/backup-restore-check.sh): players that each sign
/// up, take a run ticket, play an endless run from its seed (recorded here, one at a time) and report it, from a
/// few threads until told to stop or <see cref="MaxReports"/> are in. Every report answered 202 is written down
/// with the time its answer came, the player's token and the run's id, so that the check can find it again in the
/// restored server. The server must run its clock fast (SNOWGUARD_TEST_CLOCK_RATE), so that a run recorded at
/// once meets the real-time rule.</summary>
public static class ScoreLoad
{
    private const int Threads = 4;
    /// <summary>Enough for both listed and pending ones in the backup, few enough for the restored server to verify in seconds.</summary>
    private const int MaxReports = 60;
    /// <summary>A minute of play: a few waves, a tenth of a second to record.</summary>
    private const int Frames = 60 * 60;

    /// <summary>Reports until <paramref name="seconds"/> have passed or the file <paramref name="stop"/> is there.</summary>
    public static async Task<int> RunAsync(Uri server, string output, double seconds, string stop)
    {
        var until = Stopwatch.StartNew();
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        using var recording = new SemaphoreSlim(1, 1);
        var acknowledged = new List<Dictionary<string, object>>();
        var refused = 0;
        var reported = 0;

        async Task<JsonElement?> Send(HttpMethod method, string path, string? token, string? json, HttpStatusCode expected)
        {
            using var request = new HttpRequestMessage(method, path);
            if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (token is not null) request.Headers.Authorization = new("Bearer", token);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            if (response.StatusCode == expected) return JsonDocument.Parse(text).RootElement.Clone();
            Interlocked.Increment(ref refused);
            await Console.Error.WriteLineAsync($"{method} {path}: {(int)response.StatusCode} {text[..Math.Min(200, text.Length)]}");
            return null;
        }

        async Task PlayerAsync()
        {
            while (until.Elapsed.TotalSeconds < seconds && !File.Exists(stop) && Volatile.Read(ref reported) < MaxReports)
            {
                if (await Send(HttpMethod.Post, "v1/accounts", null, "{}", HttpStatusCode.Created) is not { } account) continue;
                var token = account.GetProperty("token").GetString()!;
                if (await Send(HttpMethod.Post, "v1/runs", token, null, HttpStatusCode.Created) is not { } ticket) continue;
                var (id, seed) = (ticket.GetProperty("ticket").GetString()!, ticket.GetProperty("seed").GetInt32());
                byte[]? recorded;
                await recording.WaitAsync();
                try
                {
                    recorded = Program.RecordEndless(seed, Frames);
                }
                finally
                {
                    recording.Release();
                }
                if (recorded is null || Replay.FromBytes(recorded).Recorded.WavesCompleted is not (>= 1 and var waves)) continue;
                var body = $"{{\"score\":{waves},\"replay\":\"{Convert.ToBase64String(Program.UnderTicket(recorded, id))}\"}}";
                if (await Send(HttpMethod.Post, $"v1/leaderboards/{Endpoints.Board}/scores", token, body, HttpStatusCode.Accepted) is not { } run) continue;
                var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
                Interlocked.Increment(ref reported);
                lock (acknowledged)
                {
                    acknowledged.Add(new() { ["at"] = at, ["kind"] = "account", ["id"] = account.GetProperty("accountId").GetString()!, ["token"] = token });
                    acknowledged.Add(new()
                    {
                        ["at"] = at,
                        ["kind"] = "report",
                        ["token"] = token,
                        ["ticket"] = id,
                        ["run"] = run.GetProperty("runId").GetInt64(),
                        ["score"] = waves,
                        ["board"] = Endpoints.Board
                    });
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Threads).Select(_ => Task.Run(PlayerAsync)));
        await File.WriteAllTextAsync(output, JsonSerializer.Serialize(new Dictionary<string, object> { ["acked"] = acknowledged }));
        Console.WriteLine($"score load: {acknowledged.Count / 2} reports acknowledged, {refused} calls refused");
        return refused == 0 ? 0 : 1;
    }
}
