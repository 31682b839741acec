/*
 * Plays the game headless, with its online platform joined to a server in the same process by a
 * handler whose switch can refuse connections. Run builds the game and steps its frames; the tests
 * flip the switch, sign in again through the scene's own component and then ask the server
 * directly what arrived. The run and the test share one temporary folder, which holds the
 * account's token file and the outbox of unsent scores. The switch has to be set before the run is
 * built, because the first sign-in happens while the opening frames are stepped.
 */
using System.Net.Http.Json;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Platform;

namespace Snowguard.Server.Tests;

/// <summary>The game headless with its online platform: a run whose server cannot be reached says so in a small
/// note on screen, in the player's language, and keeps its progress locally; the next sign-in that reaches the
/// server takes the note away and its progress up.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class PlayingLocallyNoteTests : IDisposable
{
    /// <summary>
    /// The host name is never looked up, since the handler given to the platform carries the
    /// requests to the server in process. It still matters as a key: the token file's path is
    /// derived from it.
    /// </summary>
    private static readonly Uri Address = new("http://snowguard.test/");
    private readonly string dir = Directory.CreateTempSubdirectory("snowguard-note-").FullName;

    /// <summary>The network between the game and the server: down refuses every connection.</summary>
    private sealed class Network(HttpMessageHandler server) : DelegatingHandler(server)
    {
        /// <summary>
        /// Read anew for every request, so a test can cut or restore the connection in the middle
        /// of a run without rebuilding the game.
        /// </summary>
        public bool Down { get; set; }

        /// <summary>
        /// The exception is thrown before the inner handler is called, so a request made while Down
        /// is set leaves no trace on the server.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Down ? throw new HttpRequestException("Connection refused", null, System.Net.HttpStatusCode.ServiceUnavailable) : base.SendAsync(request, cancellationToken);
    }

    private sealed class Run : IDisposable
    {
        public Run(string dir, Network network, Catalogue language)
        {
            var log = new GameLog();
            Game = new HeadlessGame(new HeadlessGameOptions
            {
                Random = new SeededRandom(5),
                Setup = new GameSetupOptions { Decor = false },
                LoadFirstScene = false,
                Services = queue => Remote = new RemoteGameServices(queue, log, new LocalGameServices(queue, log, dir), Address, TimeSpan.FromSeconds(10), network),
            });
            // The first scene is held back by LoadFirstScene = false until the language is set;
            // loaded earlier, its objects could take their texts from another catalogue.
            GameTexts.Of(Game.Runtime).Current = language;
            Game.Runtime.Scenes.LoadNow(Game.FirstScene);
        }

        public HeadlessGame Game { get; }
        /// <summary>
        /// Set inside the Services factory above, because the platform needs the queue that the
        /// game hands to it; before the factory has run this is null.
        /// </summary>
        public RemoteGameServices Remote { get; private set; } = null!;

        /// <summary>Steps frames, each once the server has answered (as a headless run does), until <paramref name="done"/>.</summary>
        public void StepUntil(Func<bool> done, int limit = 3000)
        {
            // The condition is tested before each frame, so one that already holds costs no frame.
            // The limit counts frames, not time.
            for (var i = 0; i < limit && !done(); i++)
            {
                // Waiting for the answers before the step keeps the frame count independent of how
                // fast the server is; a slow answer would otherwise use up the limit.
                Assert.True(Remote.WaitForAnswers(TimeSpan.FromSeconds(30)), "the server did not answer");
                Game.Step();
            }
            // Asked once more after the loop, so a condition that comes true on the very last
            // frame still passes. It may therefore run more often than there are frames and should
            // change nothing.
            Assert.True(done(), $"not done after {limit} frames");
        }

        /// <summary>
        /// Looked up on every read, so null means that the note is not in the scene at this moment.
        /// </summary>
        public GameObject? Note => Game.Runtime.Find(ObjectNames.ServicesNote);

        public void Dispose()
        {
            Remote.Dispose();
            Game.Dispose();
        }
    }

    public static TheoryData<string> Languages => [Catalogues.EnglishCode, Catalogues.GermanCode];

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task An_unreachable_server_is_said_on_screen_and_the_next_sign_in_that_reaches_it_takes_the_progress_up(string code)
    {
        var language = Catalogues.Find(code)!;
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var network = new Network(server.Handler()) { Down = true };
        using var run = new Run(dir, network, language);

        run.StepUntil(() => run.Game.Runtime.Scenes.ActiveSceneName == SceneNames.GameScene && run.Note is not null);
        Assert.False(run.Remote.Online);
        Assert.Equal(language[TextKey.PlayingLocally], run.Note!.GetComponentInChildren<UiText>()!.Text);
        // The value 7 is the mark of the progress made offline; the end of the test looks for it
        // as "%7|" in the server's slot.
        Gameinformation.Presents = 7;
        SaveInformation.SaveCloud(run.Game.Runtime);
        // Both counts must reach zero: a finished call can still have its completion queued for
        // the main thread.
        run.StepUntil(() => run.Remote.CallsInFlight == 0 && run.Game.Runtime.PendingPosts == 0, limit: 600);

        // The network is back; the next sign-in reaches the server, the note goes and the next save settles the slot.
        network.Down = false;
        run.Game.Runtime.Find(ObjectNames.PlayServices)!.GetComponent<GooglePlay>()!.ActivatedServices();
        run.StepUntil(() => run.Remote.Online && run.Note is null);
        SaveInformation.SaveCloud(run.Game.Runtime);
        run.StepUntil(() => run.Remote.CallsInFlight == 0 && run.Game.Runtime.PendingPosts == 0, limit: 600);

        using var http = server.Client();
        // The second line of the token file is the bearer token, so this client reads the slot as
        // the very account the game signed up.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer",
            File.ReadAllLines(RemoteGameServices.TokenFile(dir, Address))[1]);
        var slot = await http.GetFromJsonAsync<System.Text.Json.JsonElement>($"/v1/slots/{SaveSlots.Main}");
        Assert.Contains("%7|", System.Text.Encoding.ASCII.GetString(Convert.FromBase64String(slot.GetProperty("data").GetString()!)));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task Offline_with_scores_of_an_earlier_run_waiting_the_note_says_they_wait_and_the_next_sign_in_sends_them(string code)
    {
        var language = Catalogues.Find(code)!;
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var outbox = new ScoreOutbox(Path.ChangeExtension(RemoteGameServices.TokenFile(dir, Address), ".outbox"));
        // Written before the run is built, as if left by an earlier one. Score and replay agree on
        // 3 waves, so the server can list it later.
        Assert.True(outbox.Add(Endpoints.Board, 3, Testing.ToyReplayVerifier.Make(waves: 3, framesPerWave: 2)));
        var network = new Network(server.Handler()) { Down = true };
        using var run = new Run(dir, network, language);

        run.StepUntil(() => run.Game.Runtime.Scenes.ActiveSceneName == SceneNames.GameScene && run.Note is not null);
        run.Game.Step(2);
        Assert.Equal(language[TextKey.PlayingLocallyScoresWaiting], run.Note!.GetComponentInChildren<UiText>()!.Text);

        network.Down = false;
        run.Game.Runtime.Find(ObjectNames.PlayServices)!.GetComponent<GooglePlay>()!.ActivatedServices();
        // Being online is not enough here, as the waiting score is sent only after the sign-in;
        // the outbox must be empty and the calls finished too.
        run.StepUntil(() => run.Remote.Online && run.Remote.WaitingToSend == 0 && run.Remote.CallsInFlight == 0);
        Assert.Empty(outbox.Waiting());
        var board = await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}");
        Assert.Equal(3, Assert.Single(board.Entries).Score);
    }

    [Fact]
    public async Task A_run_that_reaches_its_server_shows_no_note()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var run = new Run(dir, new Network(server.Handler()), Catalogues.English);
        run.StepUntil(() => run.Game.Runtime.Scenes.ActiveSceneName == SceneNames.GameScene && run.Remote.Online);
        // Ten frames more give a note that comes late the chance to show itself.
        run.Game.Step(10);
        Assert.Null(run.Note);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
