using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Snowguard.Engine.Services;
using Snowguard.Game;
using Snowguard.Game.State;
using Snowguard.Host.Screens;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Server.Tests.EndToEnd;

/// <summary>A second computer joins an account the way a player does it: account A is made over HTTP and given a
/// save and a link code; the built game, in a real window on a data folder of its own with a save of its own,
/// signed in to the server's program, is taken to Settings → Online account → "I have a code" by clicks, the code
/// is typed with real key presses and Enter sends it. The game says it joined (its log and the account screen), its
/// token now names A, and the slot settles by the longer played time: when this computer played longer, its save
/// goes to A's slot and A's own copy is kept as a conflict copy; when A did, A's slot is read and left as it was.
/// A then removes the computer over HTTP, and the game's next call to the server signs it out. Skipped, saying
/// why, where Xvfb, xdotool or the server is missing (a failure on CI).</summary>
/// <remarks>Here rather than beside the other window tests: this project builds the server's program and the
/// game's side by side already (the game's program runs from its output for the headless end-to-end tests), and
/// the window tests' support is linked in.</remarks>
public sealed class WindowAccountLinkTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>The menu's gear, the last of the round buttons at the bottom left.</summary>
    private static readonly (int X, int Y) Gear = (450, 655);

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    // Outer time-outs: they only catch a game or a server that stopped; each wait takes a second or two.
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(60);

    /// <summary>A's save and played time; the second computer's save, played for longer or shorter.</summary>
    private static readonly (string Save, long PlayedMs) OfA = (SaveWith(12, 345), Hours(10));
    private static readonly string SecondSave = SaveWith(3, 40);

    private static long Hours(int h) => (long)TimeSpan.FromHours(h).TotalMilliseconds;

    private readonly ServerProcess server = ServerProcess.OnTheWallClock();
    private readonly SettingsScreen settings = new(new GameSettings(), smoothEdgesNow: false);
    private readonly AccountScreen account = new(null);

    /// <summary>A save string of the game's own layout with this wave record and presents in stock.</summary>
    private static string SaveWith(int waveRecord, int presents) =>
        FormattableString.Invariant($"{waveRecord}%{presents}|") + SaveInformation.FreshSaveString[(SaveInformation.FreshSaveString.IndexOf('|') + 1)..];

    [Theory]
    [InlineData(20)] // played longer than A: its save goes to A's slot
    [InlineData(1)] // played less: A's save stays
    public async Task A_second_computer_joins_by_a_typed_code_settles_its_slot_and_is_signed_out_once_removed_WhenDisplayAvailable(int secondPlayedHours)
    {
        var ofSecond = (Save: SecondSave, PlayedMs: Hours(secondPlayedHours));
        var secondWins = ofSecond.PlayedMs > OfA.PlayedMs;
        Needs.Piece(RealMouse.Tool is not null, "xdotool is not installed (apt-get install xdotool)");
        server.Require();
        using var display = new FramebufferDisplay(Width, Height);
        Needs.Piece(display.IsAvailable, display.Reason);
        settings.Lay(Width, Height);
        account.Lay(Width, Height);

        // Account A, with a save of its own and a code for another computer.
        using var anonymous = Client(null);
        using var signUp = await anonymous.PostAsync("v1/accounts", null);
        Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        var a = await signUp.Content.ReadFromJsonAsync<JsonElement>();
        var accountA = a.GetProperty("accountId").GetString()!;
        using var asA = Client(a.GetProperty("token").GetString());
        var committed = await Commit(asA, baseVersion: 0, OfA);
        Assert.Equal(1, committed.GetProperty("slot").GetProperty("version").GetInt64());
        using var made = await asA.PostAsync("v1/accounts/me/link-codes", null);
        Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        var code = (await made.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString()!;

        // The second computer has played on its own, and signs in (as an account of its own) at the start.
        using var scratch = new GameScratch(display.Display!, "snowguard-e2e-link-");
        var data = scratch.Data;
        new SavedGameSlotStore(Path.Combine(data, "data", "saves")).Commit(
            new SlotVersion(SaveSlots.Main, TimeSpan.FromMilliseconds(ofSecond.PlayedMs), DateTimeOffset.UtcNow, "", Encoding.ASCII.GetBytes(ofSecond.Save)));
        var tokenFile = RemoteGameServices.TokenFile(Path.Combine(data, "data"), server.Address);
        var clock = Stopwatch.StartNew();
        using var game = scratch.Start("--seed", "5", "--data-dir", data, "--services", server.Address.ToString());
        try
        {
            var mouse = new RealMouse(display.Display!, game);
            var keyboard = new RealKeyboard(display.Display!, game);
            await game.WaitForLineAsync(l => l.Contains("[online] signed in to", StringComparison.Ordinal), StartTimeout, "the sign-in");
            await game.WaitForLineAsync(l => l.EndsWith("scene loaded: GameScene", StringComparison.Ordinal), StartTimeout, "the game scene's load");
            // The start-up's slot traffic is over (its open, settle and read) before the code is typed.
            await game.WaitForLineAsync(l => l.Contains($"slot '{SaveSlots.Main}' read: Success", StringComparison.Ordinal), StartTimeout, "the start-up's slot read");
            var own = File.ReadAllLines(tokenFile);
            Assert.NotEqual(accountA, own[0]);
            // Its save went to its own account, which had none.
            using (var asOwn = Client(own[1]))
                await Until(async () => (await Slot(asOwn)).GetProperty("version").GetInt64() >= 1, "the start-up's save on the server");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: signed in as its own account");

            await ClickUntil(display, mouse, Gear, ShowsSettings, "the settings screen");
            await ClickUntil(display, mouse, Centre(settings.Box(SettingsControl.Account)), ShowsAccountMain, "the account screen");
            await ClickUntil(display, mouse, Centre(Button(AccountButton.HaveCode)), ShowsCodePage, "the code page");
            await keyboard.TypeAsync(code);
            await display.WaitForAsync(f => ShowsCodePage(f) && ShowsTyped(f), "the typed code in the field", ScreenTimeout);
            await keyboard.TapAsync("Return");
            await game.WaitForLineAsync(l => l.Contains("[online] this computer joined an account on", StringComparison.Ordinal), ScreenTimeout, "the join");
            var joined = await display.WaitForAsync(f => ShowsAccountMain(f) && Status(f) == StatusLook.Calm, "the account screen saying it joined", ScreenTimeout);
            joined.Keep($"account-joined-{secondPlayedHours}h");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: joined account A");

            Assert.Equal(accountA, File.ReadAllLines(tokenFile)[0]);
            // The slot opened again for A and read once settled (the second read of this run): the longer time wins.
            await game.WaitForLineAsync(l => l.Contains($"slot '{SaveSlots.Main}' read: Success", StringComparison.Ordinal), ScreenTimeout,
                "the slot read again for A", count: 2);
            Assert.Equal(secondWins ? 2 : 1, game.CountLines(l => l.Contains("this computer's copy has the longer played time", StringComparison.Ordinal)));
            if (secondWins) await Until(async () => (await Slot(asA)).GetProperty("version").GetInt64() > 1, "the settled save on A's slot");
            var settled = await Slot(asA);
            var winner = secondWins ? ofSecond : OfA;
            Assert.Equal(winner.PlayedMs, settled.GetProperty("playedMs").GetInt64());
            Assert.Equal(winner.Save, Encoding.ASCII.GetString(settled.GetProperty("data").GetBytesFromBase64()));
            Assert.Equal(secondWins ? 2 : 1, settled.GetProperty("version").GetInt64());
            // A's save is kept as a conflict copy when it lost; when it won there was nothing to set aside.
            var copies = (await asA.GetFromJsonAsync<List<JsonElement>>($"v1/slots/{SaveSlots.Main}/conflicts"))!;
            Assert.Equal(secondWins ? [OfA.PlayedMs] : [], copies.Select(c => c.GetProperty("playedMs").GetInt64()).ToArray());

            // A removes this computer; the next call the game makes (the account's computers, asked for by a click) is
            // refused, and the game forgets the token and plays on its own store.
            var devices = (await asA.GetFromJsonAsync<List<JsonElement>>("v1/accounts/me/devices"))!;
            Assert.Equal(2, devices.Count);
            var second = devices.Single(d => !d.GetProperty("current").GetBoolean()).GetProperty("id").GetInt64();
            using (var removed = await asA.DeleteAsync(FormattableString.Invariant($"v1/accounts/me/devices/{second}")))
                Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
            await mouse.ClickAsync(Centre(Button(AccountButton.Computers)).X, Centre(Button(AccountButton.Computers)).Y);
            await game.WaitForLineAsync(l => l.Contains("cannot be used (this computer was removed from its account)", StringComparison.Ordinal), ScreenTimeout,
                "the sign-out after the removal");
            var signedOut = await display.WaitForAsync(f => ShowsAccountMain(f) && Status(f) == StatusLook.Trouble, "the account screen saying it was signed out", ScreenTimeout);
            signedOut.Keep($"account-removed-{secondPlayedHours}h");
            Assert.False(File.Exists(tokenFile), "the removed computer's token is still kept");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: signed out after the removal");
            Assert.DoesNotContain(game.Output.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
        }
        finally
        {
            output.WriteLine(game.Output);
        }
    }

    // ---- the server, over HTTP ----

    private HttpClient Client(string? token)
    {
        var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        if (token is not null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    private static async Task<JsonElement> Commit(HttpClient http, long baseVersion, (string Save, long PlayedMs) slot)
    {
        using var response = await http.PutAsJsonAsync($"v1/slots/{SaveSlots.Main}",
            new { baseVersion, playedMs = slot.PlayedMs, data = Encoding.ASCII.GetBytes(slot.Save) });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    private static Task<JsonElement> Slot(HttpClient http) => http.GetFromJsonAsync<JsonElement>($"v1/slots/{SaveSlots.Main}");

    /// <summary>Asks until <paramref name="done"/> holds; the outer time-out only catches a hang.</summary>
    private static async Task Until(Func<Task<bool>> done, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(waited.Elapsed < ScreenTimeout, $"{what} did not come within {ScreenTimeout.TotalSeconds:0} s");
            await Task.Delay(200);
        }
    }

    // ---- what the screen shows ----

    private static (int X, int Y) Centre(Rectangle r) => ((int)(r.X + r.Width / 2f), (int)(r.Y + r.Height / 2f));

    private Rectangle Button(AccountButton button) => account.BoxOf(button) ?? throw new InvalidOperationException($"the first page has no {button}");

    private static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int by = 40) =>
        Math.Abs(c.R - want.R) <= by && Math.Abs(c.G - want.G) <= by && Math.Abs(c.B - want.B) <= by;

    private static bool IsWhite((int R, int G, int B) c) => c.R > 245 && c.G > 245 && c.B > 245;

    /// <summary>The settings panel alone: its paper at its left edge, which the account screen's dimming covers.</summary>
    private bool ShowsSettings(XwdFrame f) => XwdFrame.IsPaper(f.At((int)settings.Panel.X + 20, (int)(settings.Panel.Y + settings.Panel.Height / 2f)));

    /// <summary>The account panel over the dimmed settings: its paper at its left edge, the settings' paper beside it dimmed.</summary>
    private bool ShowsAccount(XwdFrame f) =>
        XwdFrame.IsPaper(f.At((int)account.Panel.X + 30, (int)(account.Panel.Y + account.Panel.Height / 2f))) && !ShowsSettings(f);

    /// <summary>Where the code page's field ends: white there, the panel's paper on the first page.</summary>
    private (int X, int Y) FieldEnd => ((int)(account.FieldBox.X + account.FieldBox.Width - 30f), (int)(account.FieldBox.Y + account.FieldBox.Height / 2f));

    private bool ShowsAccountMain(XwdFrame f) => ShowsAccount(f) && XwdFrame.IsPaper(f.At(FieldEnd.X, FieldEnd.Y));

    private bool ShowsCodePage(XwdFrame f) => ShowsAccount(f) && IsWhite(f.At(FieldEnd.X, FieldEnd.Y));

    /// <summary>Ink in the field's first half, where typed text goes (the caret alone is a thin bar).</summary>
    private bool ShowsTyped(XwdFrame f)
    {
        var box = account.FieldBox;
        return f.Count((int)box.X + 40, (int)box.Y + 12, (int)(box.X + box.Width / 2f), (int)(box.Y + box.Height) - 12, c => Near(c, (0x3B, 0x2F, 0x2F), 50)) > 60;
    }

    private enum StatusLook { None, Calm, Trouble }

    /// <summary>The status line under the page: written in the calm blue (done, working) or in red (trouble).</summary>
    private StatusLook Status(XwdFrame f)
    {
        var box = account.StatusBox;
        var (x0, y0, x1, y1) = ((int)box.X, (int)box.Y, (int)(box.X + box.Width), (int)(box.Y + box.Height));
        if (f.Count(x0, y0, x1, y1, c => Near(c, (0xC0, 0x39, 0x2B))) > 40) return StatusLook.Trouble;
        return f.Count(x0, y0, x1, y1, c => Near(c, (0x2B, 0x4A, 0x7E))) > 40 ? StatusLook.Calm : StatusLook.None;
    }

    // ---- waiting for the screen ----

    private Task ClickUntil(FramebufferDisplay display, RealMouse mouse, (int X, int Y) at, Func<XwdFrame, bool> done, string what) =>
        mouse.ClickUntilAsync(display, at, done, what, output.WriteLine);

    public void Dispose() => server.Dispose();
}
