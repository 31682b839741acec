using Snowguard.Game.Texts;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Platform;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Testing;
using Client = Snowguard.Server.Tests.RemoteGameServicesTests.Client;

namespace Snowguard.Server.Tests.Host.Screens;

/// <summary>The game's account screen, headless, on the online platform against the real server (in process,
/// SQLite), pressed and typed into as a player would: a second data folder joins by typing the code the first
/// shows, the first removes it and it is signed out at its next call, a recovery code brings the account to a
/// third, the name's rules speak the player's language, and the name prompt holds the first score.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class AccountScreenTests : IDisposable
{
    private static readonly Uri Address = new("http://snowguard.test/");
    private readonly TempFolders folders = new("snowguard-account-screen-");

    /// <summary>Steps the computer's frames until the screen's call has its answer.</summary>
    private static void Settle(Client computer, AccountScreen screen)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (screen.Busy && DateTime.UtcNow < until)
        {
            computer.Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.False(screen.Busy, "no answer within 30 s");
    }

    private static void Press(Client computer, AccountScreen screen, AccountButton button, int index = 0)
    {
        screen.Lay(1280, 720);
        var box = screen.BoxOf(button, index);
        Assert.True(box is not null, $"no {button} on the {screen.Page} page");
        screen.Press(new System.Numerics.Vector2(box.Value.X + box.Value.Width / 2f, box.Value.Y + box.Value.Height / 2f));
        Settle(computer, screen);
    }

    private static void TypeAndEnter(Client computer, AccountScreen screen, string text)
    {
        var frame = new HostInputFrame();
        frame.Erased = screen.Field.Length;
        frame.Typed.Append(text);
        screen.Route(frame, 1280, 720);
        var enter = new HostInputFrame();
        enter.Keys.Add(Snowguard.Engine.Key.Enter);
        screen.Route(enter, 1280, 720);
        Settle(computer, screen);
    }

    [Fact]
    public async Task A_second_folder_joins_by_typing_the_code_and_is_signed_out_when_removed_and_a_recovery_code_brings_a_third()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var desk = new Client(Folder(), Address, server.Handler());
        using var laptop = new Client(Folder(), Address, server.Handler());
        using var spare = new Client(Folder(), Address, server.Handler());
        foreach (var c in new[] { desk, laptop, spare }) Assert.True(c.SignIn());
        var deskScreen = new AccountScreen(desk.Services);
        var laptopScreen = new AccountScreen(laptop.Services);
        deskScreen.Open(0);
        laptopScreen.Open(0);

        Press(desk, deskScreen, AccountButton.UseElsewhere);
        Assert.Equal(AccountPage.Link, deskScreen.Page);
        var code = deskScreen.Link!.Code;

        var joined = 0;
        laptopScreen.Joined += () => joined++;
        Press(laptop, laptopScreen, AccountButton.HaveCode);
        TypeAndEnter(laptop, laptopScreen, code[..4].ToLowerInvariant() + " " + code[4..]);
        Assert.Equal((1, AccountPage.Main, desk.Services.AccountId), (joined, laptopScreen.Page, laptop.Services.AccountId));
        Assert.Equal(TextKey.CodeJoined, laptopScreen.Status?.Key);
        // The same code again is refused, and the screen says so in the player's language.
        Press(laptop, laptopScreen, AccountButton.HaveCode);
        TypeAndEnter(laptop, laptopScreen, code);
        Assert.Equal(TextKey.CodeUnknown, laptopScreen.Status?.Key);
        Assert.StartsWith("Diesen Code gibt es nicht", laptopScreen.Status!.Value.In(Catalogues.Find("de")!));

        Press(desk, deskScreen, AccountButton.Back);
        Press(desk, deskScreen, AccountButton.Computers);
        Assert.Equal([true, false], deskScreen.ComputerList.Select(c => c.Current));
        Press(desk, deskScreen, AccountButton.Remove, 1);
        Assert.Equal(TextKey.ComputersRemoved, deskScreen.Status?.Key);
        Assert.Single(deskScreen.ComputerList);

        Press(laptop, laptopScreen, AccountButton.Back);
        Press(laptop, laptopScreen, AccountButton.Computers);
        Assert.Equal((AccountPage.Main, TextKey.AccountSignedOut), (laptopScreen.Page, laptopScreen.Status?.Key));
        Assert.False(laptop.Services.Online);

        Press(desk, deskScreen, AccountButton.Back);
        Press(desk, deskScreen, AccountButton.Recovery);
        Press(desk, deskScreen, AccountButton.MakeCode);
        var recovery = deskScreen.RecoveryCode!;
        var spareScreen = new AccountScreen(spare.Services);
        spareScreen.Open(0);
        Press(spare, spareScreen, AccountButton.HaveCode);
        TypeAndEnter(spare, spareScreen, recovery);
        Assert.Equal((TextKey.CodeJoined, desk.Services.AccountId), (spareScreen.Status?.Key, spare.Services.AccountId));
    }

    [Fact]
    public async Task Opened_straight_on_the_link_code_from_the_board_it_shows_one_and_escape_goes_back_to_the_board()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var desk = new Client(Folder(), Address, server.Handler());
        Assert.True(desk.SignIn());
        var screen = new AccountScreen(desk.Services);

        screen.OpenOn(AccountButton.UseElsewhere, 0);
        Settle(desk, screen);
        Assert.Equal((true, AccountPage.Link), (screen.IsOpen, screen.Page));
        Assert.Equal(8, screen.Link!.Code.Count(char.IsLetterOrDigit));
        var escape = new HostInputFrame();
        escape.Keys.Add(Snowguard.Engine.Key.Escape);
        screen.Route(escape, 1280, 720);
        Assert.False(screen.IsOpen);

        // Opened as the settings open it, the same page goes back to the first one.
        screen.Open(0);
        Press(desk, screen, AccountButton.UseElsewhere);
        screen.Route(escape, 1280, 720);
        Assert.Equal((true, AccountPage.Main), (screen.IsOpen, screen.Page));
    }

    /// <summary>One frame through the host's router: keys, and what they type.</summary>
    private static void Keys(Client computer, InputRouter router, AccountScreen screen, string typed, params Snowguard.Engine.Key[] keys)
    {
        var frame = new HostInputFrame();
        frame.Keys.AddRange(keys);
        frame.Typed.Append(typed);
        router.Route(frame);
        computer.Runtime.Step(1f / 60f);
        Settle(computer, screen);
    }

    [Fact]
    public async Task With_keys_alone_the_ring_goes_through_the_buttons_enter_presses_them_and_letters_type_into_the_field()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var desk = new Client(Folder(), Address, server.Handler());
        Assert.True(desk.SignIn());
        var screen = new AccountScreen(desk.Services);
        var router = new InputRouter(desk.Runtime, new PauseState()) { PauseOnFocusLoss = false, Account = screen };
        var ring = router.Overlay;
        screen.Open(0);

        // The first key shows the ring on the page's main button; Tab goes on in reading order, round to the top.
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Down);
        Assert.Equal((true, AccountScreen.FocusId(AccountButton.Done)), (ring.Visible, ring.Focused));
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Tab);
        Assert.Equal(AccountScreen.FocusId(AccountButton.ChangeName), ring.Focused);
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Down);
        Assert.Equal(AccountScreen.FocusId(AccountButton.HaveCode), ring.Focused);
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Left);
        Assert.Equal(AccountScreen.FocusId(AccountButton.UseElsewhere), ring.Focused);
        // Enter presses it; the ring goes onto the new page's button at once, and back on the first page onto its main one.
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Enter);
        Keys(desk, router, screen, "");
        Assert.Equal((AccountPage.Link, AccountScreen.FocusId(AccountButton.Back)), (screen.Page, ring.Focused));
        Assert.NotNull(screen.Link);
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Escape);
        Keys(desk, router, screen, "");
        Assert.Equal((true, AccountPage.Main, AccountScreen.FocusId(AccountButton.Done)), (screen.IsOpen, screen.Page, ring.Focused));

        // On the name page W, A, S, D and Space are letters, not moves; Enter (the ring on Save) saves the name.
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Tab);
        Assert.Equal(AccountScreen.FocusId(AccountButton.ChangeName), ring.Focused);
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Space);
        Assert.Equal(AccountPage.Name, screen.Page);
        var frame = new HostInputFrame { Erased = screen.Field.Length };
        router.Route(frame);
        var onSave = ring.Focused;
        Assert.Equal(AccountScreen.FocusId(AccountButton.Save), onSave);
        Keys(desk, router, screen, "Sad Wasp", Snowguard.Engine.Key.S, Snowguard.Engine.Key.A, Snowguard.Engine.Key.D, Snowguard.Engine.Key.Space,
            Snowguard.Engine.Key.W, Snowguard.Engine.Key.A, Snowguard.Engine.Key.S);
        Assert.Equal(("Sad Wasp", AccountPage.Name, onSave), (screen.Field, screen.Page, ring.Focused));
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Enter);
        Assert.Equal((AccountPage.Main, TextKey.NameSaved, "Sad Wasp"), (screen.Page, screen.Status?.Key, desk.Services.DisplayName));
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Escape);
        Assert.False(screen.IsOpen);
    }

    /// <summary>Keys that went down with what they type on a name field: letters the host or the game would
    /// otherwise take (M the sound, P and R the pause and the restart, W A S D and Space the aim and the press),
    /// and the window's own keys, which keep their meaning.</summary>
    public static TheoryData<string, string, HostCommands> FieldKeys() => new()
    {
        // keys down (and held), typed => the host's commands
        { "M", "m", HostCommands.None },
        { "P", "p", HostCommands.None },
        { "R", "r", HostCommands.None },
        { "W,A,S,D", "wasd", HostCommands.None },
        { "Space", " ", HostCommands.None },
        { "LeftShift,M", "M", HostCommands.None },
        { "F11", "", HostCommands.ToggleFullscreen },
        // Alt+Enter sizes the window and does not send the field.
        { "LeftAlt,Enter", "", HostCommands.ToggleFullscreen },
    };

    [Theory]
    [MemberData(nameof(FieldKeys))]
    public async Task On_the_name_field_every_letter_is_typed_and_reaches_neither_the_game_nor_the_hosts_shortcuts(string keys, string typed, HostCommands commands)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var desk = new Client(Folder(), Address, server.Handler());
        Assert.True(desk.SignIn());
        var screen = new AccountScreen(desk.Services);
        var pause = new PauseState();
        var router = new InputRouter(desk.Runtime, pause) { PauseOnFocusLoss = false, Account = screen };
        screen.Open(0);
        Press(desk, screen, AccountButton.ChangeName);
        router.Route(new HostInputFrame { Erased = screen.Field.Length });
        Assert.Equal((AccountPage.Name, ""), (screen.Page, screen.Field));

        var frame = new HostInputFrame();
        foreach (var name in keys.Split(','))
        {
            var key = Enum.Parse<Snowguard.Engine.Key>(name);
            if (key is not (Snowguard.Engine.Key.LeftAlt or Snowguard.Engine.Key.LeftShift)) frame.Keys.Add(key);
            frame.Held.Add(key);
        }
        frame.Typed.Append(typed);
        Assert.Equal(commands, router.Route(frame));
        var heard = Enum.GetValues<Snowguard.Engine.Key>().Where(desk.Runtime.Input.GetKeyDown).ToArray();
        Assert.Empty(heard);
        // Nothing was sent either (an empty name would have been refused, with a line saying so).
        Assert.Equal((true, AccountPage.Name, typed, false, null), (screen.IsOpen, screen.Page, screen.Field, pause.IsPaused, screen.Status));

        // Enter still sends the field, Escape still goes back.
        router.Route(new HostInputFrame { Erased = screen.Field.Length });
        Keys(desk, router, screen, "Mira", Snowguard.Engine.Key.M);
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Enter);
        Assert.Equal((AccountPage.Main, "Mira"), (screen.Page, desk.Services.DisplayName));
        Keys(desk, router, screen, "", Snowguard.Engine.Key.Escape);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public async Task The_name_prompt_comes_before_the_first_score_checks_the_name_in_the_players_language_and_lets_the_score_go()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var a = new Client(Folder(), Address, server.Handler());
        Assert.True(a.SignIn());
        var screen = AccountScreen.For(a.Runtime, a.Services, null);

        a.StartTicketedLevel();
        a.Await<bool>(d => a.Services.ReportScore(5, Endpoints.Board, d));
        a.Services.LevelRecorded(ToyReplayVerifier.Make(waves: 5, framesPerWave: 2));
        Assert.True(screen.IsOpen && screen.Prompt);
        Assert.Equal(AccountPage.Name, screen.Page);
        screen.Lay(1280, 720);
        Assert.NotNull(screen.BoxOf(AccountButton.Skip));

        foreach (var (typed, key) in new[] { ("Ana\u00A0Bo", TextKey.NameOtherSpace), ("Ana  Bo", TextKey.NameSpaces), ("Ana\u2665", TextKey.NameSymbol) })
        {
            TypeAndEnter(a, screen, typed);
            Assert.Equal(key, screen.Status?.Key);
            Assert.NotEqual(Catalogues.English[key], screen.Status!.Value.In(Catalogues.Find("de")!));
        }
        Assert.Contains("U+2665", screen.Status!.Value.In(Catalogues.English));
        // The score waits in the outbox while the prompt is open.
        Assert.Equal(5, Assert.Single(a.Services.Outbox.Waiting()).Score);
        Assert.Empty((await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);

        TypeAndEnter(a, screen, "Ana Bo");
        Assert.False(screen.IsOpen);
        Assert.True(a.Services.NameAsked);
        RemoteGameServicesTests.WaitForLine(a, "listed by the server");
        Assert.Empty(a.Services.Outbox.Waiting());
        var entry = Assert.Single((await (await server.SignUpAsync()).GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);
        Assert.Equal(("Ana Bo", 5L), (entry.DisplayName, entry.Score));
    }

    private string Folder() => folders.New();

    public void Dispose() => folders.Dispose();
}
