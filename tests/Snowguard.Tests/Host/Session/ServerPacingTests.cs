/*
 * Checks that ServerPacing holds frames back while a server call is open, but only up to a bound.
 * Headless frames run far faster than real time, so without the wait a game would be many frames
 * on before an answer came. Client builds a runtime and a remote service over a fake message
 * handler, and each test calls BeforeStep and then Step, as a frame loop would. Slow answers after
 * a delay with a refusal; Silent leaves the call open until the test completes it.
 */
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Host.Session;
using Snowguard.Platform;

namespace Snowguard.Tests.Host.Session;

public sealed class ServerPacingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("snowguard-pacing-").FullName;

    /// <summary>A server that takes the connection and never answers, whatever the caller's time-out says.</summary>
    private sealed class Silent : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not run the client's waiting
        /// code inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource<HttpResponseMessage> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The token is ignored, so cancelling the request does not end it.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => Answer.Task;
    }

    /// <summary>An answer that comes after <paramref name="delay"/>, the way a cold server's does.</summary>
    private sealed class Slow(TimeSpan delay) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Delay(delay, cancellationToken);
            return new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable);
        }
    }

    private (Runtime Runtime, List<string> Lines, RemoteGameServices Remote) Client(HttpMessageHandler handler)
    {
        var runtime = new Runtime();
        var lines = new List<string>();
        runtime.Log.Sink = line => lines.Add(line.Text);
        // The handler takes the place of the network, so nothing connects to this address; it only
        // shows up in the log text. The 30 seconds outlast the pacing bounds of both tests.
        var remote = new RemoteGameServices(runtime, runtime.Log, new LocalGameServices(runtime, runtime.Log, dir), new Uri("http://127.0.0.1:9/"),
            TimeSpan.FromSeconds(30), handler);
        remote.Activate(new ServicesConfiguration(SavedGamesEnabled: true));
        return (runtime, lines, remote);
    }

    [Fact]
    public void Frames_wait_for_a_slow_answer_so_it_comes_within_a_few_frames_of_the_call()
    {
        var (runtime, _, remote) = Client(new Slow(TimeSpan.FromMilliseconds(300)));
        using var _ = remote;
        var pacing = new ServerPacing(remote, runtime.Log, TimeSpan.FromSeconds(10));
        bool? signedIn = null;
        remote.Authenticate(ok => signedIn = ok);
        var frames = 0;
        // The cap of 60 frames ends the loop if the completion never comes; signedIn then stays
        // null and the next assertion fails.
        while (signedIn is null && frames < 60)
        {
            pacing.BeforeStep();
            runtime.Step(1f / 60f);
            frames++;
        }
        Assert.True(signedIn, "the sign-in's completion did not come");
        // At real speed 300 ms would be about 18 frames of 1/60 s, so ten or fewer shows that the
        // frames waited.
        Assert.InRange(frames, 1, 10);
        Assert.False(pacing.GaveUp);
        Assert.False(remote.Online); // the server's refusal: the run plays on its own store
    }

    [Fact]
    public void A_server_that_never_answers_is_waited_for_only_up_to_the_bound_and_said_once()
    {
        var silent = new Silent();
        var (runtime, lines, remote) = Client(silent);
        using var _ = remote;
        var pacing = new ServerPacing(remote, runtime.Log, TimeSpan.FromMilliseconds(200));
        remote.Authenticate(_ => { });
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The call stays open through all 20 frames, which gives the pacing many chances to repeat
        // its message; only one line may appear.
        for (var i = 0; i < 20; i++)
        {
            pacing.BeforeStep();
            runtime.Step(1f / 60f);
        }
        // Asked after the pacing gave up, with the call still open, Settle must report 0.
        var settled = pacing.Settle(() => runtime.Step(1f / 60f));
        Assert.True(pacing.GaveUp);
        // Not before the bound; the upper end only catches a wait that never gives up.
        Assert.InRange(started.Elapsed, TimeSpan.FromMilliseconds(150), TimeSpan.FromSeconds(60));
        Assert.Equal(0, settled);
        var said = Assert.Single(lines, l => l.Contains("did not answer within 0.2 s", StringComparison.Ordinal));
        Assert.Contains("http://127.0.0.1:9/", said);
        // Completes the open call before the remote is disposed at the end of the test.
        silent.Answer.SetResult(new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
