using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Game.Online;
using Snowguard.Game.Texts;
using Snowguard.Host.Input;
using Snowguard.Host.Window;
using Snowguard.Platform;

namespace Snowguard.Host.Screens;

/// <summary>The pages of the online account screen.</summary>
public enum AccountPage
{
    Main,
    Name,
    Link,
    Code,
    Computers,
    Recovery,
}

/// <summary>The buttons the account screen can show; <see cref="Remove"/> is one per listed computer.</summary>
public enum AccountButton
{
    ChangeName,
    UseElsewhere,
    HaveCode,
    Computers,
    Recovery,
    Done,
    Save,
    Skip,
    Back,
    Join,
    MakeCode,
    Remove,
}

/// <summary>A line the screen shows under its page: a text of the catalogue, with what goes into it.</summary>
public readonly record struct AccountStatus(TextKey Key, string? Argument = null, bool Trouble = false)
{
    public string In(Catalogue texts) => Argument is null ? texts[Key] : texts.Format(Key, Argument);
}

/// <summary>The online account screen's state, layout and input, apart from its drawing
/// (<see cref="AccountOverlay"/>), so it runs headless. From the settings: the name on the board, a link code
/// for another computer ("Use on another computer": the code and the server's address), a code typed here ("I
/// have a code": a link code or a recovery code), the account's computers with "Remove", and a new recovery
/// code shown once. Before the first score goes to the board it opens by itself on the name page (the prompt,
/// which may be skipped). Every call goes through the online platform and answers on a later frame; while one
/// is out the page says so. Layout is in window pixels (origin top left), in units of a 1280×720 window.</summary>
public sealed class AccountScreen(RemoteGameServices? remote)
{
    public const float PanelWidth = 1040f;
    public const float PanelHeight = 620f;
    public const int MaxComputersShown = 5;

    /// <summary>The most a field takes (UTF-16 units): the name rule's own bound, and a recovery code with spaces.</summary>
    public const int MaxFieldLength = DisplayNameRule.MaxUtf16Length;

    private readonly List<(AccountButton Button, int Index, Rectangle Box)> buttons = [];
    private int laidWidth = -1;
    private int laidHeight = -1;
    private AccountPage laidPage;
    private int laidComputers;
    private bool laidCode;
    private AccountPage openedOn;

    public RemoteGameServices? Remote { get; } = remote;

    public bool IsOpen { get; private set; }

    public AccountPage Page { get; private set; }

    /// <summary>The name page opened by itself before the first score (Skip instead of Back).</summary>
    public bool Prompt { get; private set; }

    /// <summary>What the page's field holds (the name, or the code being typed).</summary>
    public string Field { get; private set; } = "";

    public bool HasField => Page is AccountPage.Name or AccountPage.Code;

    /// <summary>A call to the server is out; the page waits for its answer.</summary>
    public bool Busy { get; private set; }

    public AccountStatus? Status { get; private set; }

    public LinkCode? Link { get; private set; }

    public string? RecoveryCode { get; private set; }

    public IReadOnlyList<AccountComputer> ComputerList { get; private set; } = [];

    public float OpenedAt { get; private set; }

    /// <summary>Where the pointer is over the window, for the hover look.</summary>
    public Vector2? Hover { get; set; }

    /// <summary>A code joined this computer to an account: the game opens its slot again, so the longer played
    /// time settles it.</summary>
    public event Action? Joined;

    /// <summary>The name prompt closed, with a name or skipped: the held score may go.</summary>
    public event Action? PromptClosed;

    public Rectangle Panel { get; private set; }
    public float Unit { get; private set; } = 1f;
    public Rectangle Content { get; private set; }
    public Rectangle FieldBox { get; private set; }
    public Rectangle StatusBox { get; private set; }

    public IReadOnlyList<(AccountButton Button, int Index, Rectangle Box)> Buttons => buttons;

    /// <summary>Whether the account can be used from here (the game has a server and reached it).</summary>
    public bool Online => Remote is { Online: true };

    /// <summary>The screen as a host has it: opened from <paramref name="settings"/>, straight on the link code
    /// from the <paramref name="board"/> while signed in, and by itself (the name prompt) before the first
    /// score goes to the board, which waits for it; a code that joins an account opens the game's slot again,
    /// so the longer played time settles it.</summary>
    public static AccountScreen For(Runtime runtime, RemoteGameServices? remote, SettingsScreen? settings, LeaderboardOverlay? board = null)
    {
        var account = new AccountScreen(remote);
        if (settings is not null) settings.AccountAsked += () => account.Open(runtime.Time.UnscaledTimeSinceStart);
        if (board is not null)
        {
            board.SignedIn = () => account.Online;
            board.LinkAsked += () => account.OpenOn(AccountButton.UseElsewhere, runtime.Time.UnscaledTimeSinceStart);
        }
        account.Joined += () => Snowguard.Game.State.SaveInformation.LoadCloud(runtime);
        if (remote is not null)
        {
            remote.NameWanted += () =>
            {
                runtime.Log.Info($"[online] the first score waits for the name prompt (frame {runtime.Time.FrameCount})");
                account.OpenPrompt(runtime.Time.UnscaledTimeSinceStart);
            };
            account.PromptClosed += () =>
            {
                remote.MarkNameAsked();
                remote.SendHeldScore();
            };
        }
        return account;
    }

    public void Open(float now)
    {
        IsOpen = true;
        openedOn = AccountPage.Main;
        Prompt = false;
        OpenedAt = now;
        Status = Remote is { FallbackReason: { } reason } && reason.Contains("removed", StringComparison.Ordinal)
            ? new AccountStatus(TextKey.AccountSignedOut, Trouble: true)
            : null;
        Go(AccountPage.Main);
    }

    /// <summary>Opens straight on the page a button of the first page leads to (the leaderboard's "Use on
    /// another computer"); going back from it closes the screen, back to where it was opened from.</summary>
    public void OpenOn(AccountButton button, float now)
    {
        Open(now);
        Activate(button);
        openedOn = Page;
    }

    /// <summary>Opens by itself on the name page: the first score is about to go to the board.</summary>
    public void OpenPrompt(float now)
    {
        IsOpen = true;
        openedOn = AccountPage.Main;
        OpenedAt = now;
        Status = null;
        Go(AccountPage.Name);
        Prompt = true;
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        var prompt = Prompt;
        Prompt = false;
        if (prompt) PromptClosed?.Invoke();
    }

    private void Go(AccountPage page)
    {
        Page = page;
        Prompt = false;
        Field = page == AccountPage.Name ? Remote?.DisplayName ?? "" : "";
        laidWidth = -1;
        if (page == AccountPage.Link)
        {
            Link = null;
            Ask(done => Remote!.NewLinkCode((a, code) => done(a, () => Link = code)));
        }
        else if (page == AccountPage.Computers) LoadComputers();
        else if (page == AccountPage.Recovery) RecoveryCode = null;
    }

    private void LoadComputers()
    {
        ComputerList = [];
        Ask(done => Remote!.Computers((a, list) => done(a, () => ComputerList = list)));
    }

    /// <summary>Starts a call; its answer sets the page's status (and, when it is good, runs what came with it).</summary>
    private void Ask(Action<Action<AccountAnswer, Action>> call, Func<AccountStatus?>? onDone = null)
    {
        if (Remote is null) return;
        Busy = true;
        Status = new AccountStatus(TextKey.AccountWorking);
        var page = Page;
        call((answer, then) =>
        {
            Busy = false;
            if (answer.Kind == AccountAnswerKind.Done)
            {
                then();
                Status = onDone?.Invoke();
                return;
            }
            Status = Trouble(answer);
            if (answer.Error == "unauthorized" && page != AccountPage.Code) Page = AccountPage.Main;
            laidWidth = -1;
        });
    }

    private static AccountStatus Trouble(AccountAnswer answer) => answer switch
    {
        { Kind: AccountAnswerKind.Unreachable } => new AccountStatus(TextKey.AccountUnreachable, Trouble: true),
        { Error: "unauthorized" } => new AccountStatus(TextKey.AccountSignedOut, Trouble: true),
        { Error: "code-not-found" } => new AccountStatus(TextKey.CodeUnknown, Trouble: true),
        { Error: "code-locked" } => new AccountStatus(TextKey.CodeLocked, Trouble: true),
        _ => new AccountStatus(TextKey.AccountRefused, answer.Message ?? answer.Error ?? "", Trouble: true),
    };

    /// <summary>The catalogue's sentence for a name the rule refuses.</summary>
    public static AccountStatus NameTrouble(NameProblem problem, int codePoint) => problem switch
    {
        NameProblem.TooLong => new(TextKey.NameTooLong, Trouble: true),
        NameProblem.NotText => new(TextKey.NameNotText, Trouble: true),
        NameProblem.Empty => new(TextKey.NameEmpty, Trouble: true),
        NameProblem.Spaces => new(TextKey.NameSpaces, Trouble: true),
        NameProblem.TooManyMarks => new(TextKey.NameMarks, Trouble: true),
        NameProblem.ControlCharacter => new(TextKey.NameControl, Trouble: true),
        NameProblem.InvisibleCharacter => new(TextKey.NameInvisible, Trouble: true),
        NameProblem.LineBreak => new(TextKey.NameLineBreak, Trouble: true),
        NameProblem.OtherSpace => new(TextKey.NameOtherSpace, Trouble: true),
        NameProblem.PrivateUse => new(TextKey.NamePrivateUse, Trouble: true),
        NameProblem.Unassigned => new(TextKey.NameUnassigned, Trouble: true),
        NameProblem.EnclosingMark => new(TextKey.NameEnclosingMark, Trouble: true),
        _ => new(TextKey.NameSymbol, "U+" + codePoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture), Trouble: true),
    };

    /// <summary>Whether a button can be used now (the account's own need the server; a code needs a server address).</summary>
    public bool Available(AccountButton button) => button switch
    {
        AccountButton.ChangeName or AccountButton.UseElsewhere or AccountButton.Computers or AccountButton.Recovery => Online && !Busy,
        AccountButton.HaveCode => Remote is not null && !Busy,
        AccountButton.Back or AccountButton.Done or AccountButton.Skip => true,
        _ => !Busy,
    };

    /// <summary>What a button does.</summary>
    public void Activate(AccountButton button, int index = 0)
    {
        if (Busy && button is not (AccountButton.Back or AccountButton.Done or AccountButton.Skip)) return;
        switch (button)
        {
            case AccountButton.ChangeName when Online: Go(AccountPage.Name); break;
            case AccountButton.UseElsewhere when Online: Go(AccountPage.Link); break;
            case AccountButton.HaveCode when Remote is not null: Go(AccountPage.Code); break;
            case AccountButton.Computers when Online: Go(AccountPage.Computers); break;
            case AccountButton.Recovery when Online: Go(AccountPage.Recovery); break;
            case AccountButton.Done or AccountButton.Skip: Close(); break;
            case AccountButton.Back: Back(); break;
            case AccountButton.Save: SaveName(); break;
            case AccountButton.Join: Join(); break;
            case AccountButton.MakeCode:
                Ask(done => Remote!.NewRecoveryCode((a, code) => done(a, () => RecoveryCode = code)));
                break;
            case AccountButton.Remove when index >= 0 && index < ComputerList.Count:
                var id = ComputerList[index].Id;
                Ask(done => Remote!.RemoveComputer(id, a => done(a, () => ComputerList = ComputerList.Where(c => c.Id != id).ToList())),
                    () => new AccountStatus(TextKey.ComputersRemoved));
                break;
        }
    }

    /// <summary>Escape: the prompt is skipped, a page goes back to the first, the first closes (and so does
    /// the page the screen was opened straight on).</summary>
    public void Back()
    {
        if (Prompt || Page == AccountPage.Main || Page == openedOn) Close();
        else
        {
            var status = Status is { Trouble: false, Key: not TextKey.AccountWorking } kept ? kept : (AccountStatus?)null;
            Go(AccountPage.Main);
            Status = status;
        }
    }

    /// <summary>Enter on a page with a field: what its main button does.</summary>
    public void Submit()
    {
        if (Page == AccountPage.Name) SaveName();
        else if (Page == AccountPage.Code) Join();
    }

    private void SaveName()
    {
        if (Remote is null) return;
        if (DisplayNameRule.Check(Field, out var problem, out var codePoint) is not { } name)
        {
            Status = NameTrouble(problem, codePoint);
            return;
        }
        var prompt = Prompt;
        Ask(done => Remote.SetDisplayName(name, a => done(a, () =>
        {
            if (prompt) Close();
            else Go(AccountPage.Main);
        })), () => new AccountStatus(TextKey.NameSaved, name));
    }

    private void Join()
    {
        if (Remote is null) return;
        var letters = Field.Count(c => c is not (' ' or '-'));
        if (letters is not (8 or 22))
        {
            Status = new AccountStatus(TextKey.CodeShape, Trouble: true);
            return;
        }
        var code = Field;
        Ask(done => Remote.RedeemCode(code, a => done(a, () =>
        {
            Go(AccountPage.Main);
            Joined?.Invoke();
        })), () => new AccountStatus(TextKey.CodeJoined, Remote.ListedName));
    }

    /// <summary>Text typed into the page's field (codes are read in capitals); Backspace takes the last character off.</summary>
    public void Type(string text, int erased)
    {
        if (!HasField || Busy) return;
        var field = Field;
        for (var i = 0; i < erased && field.Length > 0; i++)
            field = field[..^(char.IsLowSurrogate(field[^1]) && field.Length > 1 ? 2 : 1)];
        foreach (var c in text)
        {
            if (char.IsControl(c) || field.Length >= MaxFieldLength) continue;
            field += Page == AccountPage.Code ? char.ToUpperInvariant(c) : c;
        }
        if (field != Field && Status is { Trouble: true }) Status = null;
        Field = field;
    }

    /// <summary>Takes the frame while the screen is open: typing into the field, Escape back, Enter in a field
    /// to send it, presses on the buttons. The keys and the pad reach the buttons through the host's focus ring
    /// (<see cref="Offer"/>): the router turns them into presses before the frame comes here.</summary>
    public void Route(HostInputFrame frame, int width, int height)
    {
        Lay(width, height);
        if (frame.Pointer is { } pointer) Hover = new Vector2(pointer.X, ScreenSpace.ToWindowY(pointer.Y, height));
        if (frame.HasKey(Key.Escape) || frame.PadWentDown(PadButtons.East))
        {
            Back();
            return;
        }
        Type(frame.Typed.ToString(), frame.Erased);
        if (HasField && frame.HasKey(Key.Enter))
        {
            Submit();
            return;
        }
        for (var i = 0; i < frame.Presses.Count && IsOpen; i++)
        {
            var p = frame.Presses[i];
            Press(new Vector2(p.X, ScreenSpace.ToWindowY(p.Y, height)));
        }
    }

    /// <summary>The ids the buttons have in the host's focus ring: one per kind of button (and listed computer),
    /// so the ring stays on Back from page to page.</summary>
    public const int FocusIdBase = 400;

    public static int FocusId(AccountButton button, int index = 0) => FocusIdBase + (int)button * (MaxComputersShown + 1) + index;

    /// <summary>Offers the page's buttons that can be used now to the host's focus ring (laid out as last
    /// laid), the page's main one (Done, Save, Join, Make a code) first.</summary>
    public void Offer(OverlayFocus focus)
    {
        foreach (var (button, index, box) in buttons)
            if (Available(button)) focus.Offer(FocusId(button, index), box, first: IsMain(button));
    }

    /// <summary>The page's main button, drawn in the primary colour.</summary>
    public static bool IsMain(AccountButton button) => button is AccountButton.Done or AccountButton.Save or AccountButton.Join or AccountButton.MakeCode;

    /// <summary>A press at a point of the window (origin top left).</summary>
    public void Press(Vector2 window)
    {
        foreach (var (button, index, box) in buttons)
        {
            if (!Raylib.CheckCollisionPointRec(window, box)) continue;
            Activate(button, index);
            return;
        }
    }

    /// <summary>The box of a button now on screen, if it is.</summary>
    public Rectangle? BoxOf(AccountButton button, int index = 0)
    {
        foreach (var b in buttons)
            if (b.Button == button && b.Index == index) return b.Box;
        return null;
    }

    /// <summary>Lays the page out for a window of this size (again when the size, the page or its list changed).</summary>
    public void Lay(int width, int height)
    {
        var code = Page == AccountPage.Recovery && RecoveryCode is not null;
        if (width == laidWidth && height == laidHeight && Page == laidPage && ComputerList.Count == laidComputers && code == laidCode) return;
        (laidWidth, laidHeight, laidPage, laidComputers, laidCode) = (width, height, Page, ComputerList.Count, code);
        var u = OverlayKit.Unit(width, height);
        Unit = u;
        var panel = OverlayKit.Centered(width, height, PanelWidth * u, PanelHeight * u);
        Panel = panel;
        var left = panel.X + 60f * u;
        var inner = panel.Width - 120f * u;
        Content = new Rectangle(left, panel.Y + 100f * u, inner, panel.Height - 200f * u);
        buttons.Clear();
        var bottom = panel.Y + panel.Height - (36f + 64f) * u;
        var wide = new Vector2(300f * u, 64f * u);
        Rectangle Bottom(int fromRight) => new(left + inner - (fromRight + 1) * wide.X - fromRight * 20f * u, bottom, wide.X, wide.Y);
        FieldBox = new Rectangle(left, panel.Y + 200f * u, inner, 72f * u);
        StatusBox = new Rectangle(left, bottom - 86f * u, inner, 70f * u);
        switch (Page)
        {
            case AccountPage.Main:
                buttons.Add((AccountButton.ChangeName, 0, new Rectangle(left + inner - 300f * u, panel.Y + 104f * u, 300f * u, 60f * u)));
                var half = (inner - 24f * u) / 2f;
                buttons.Add((AccountButton.UseElsewhere, 0, new Rectangle(left, panel.Y + 250f * u, half, 64f * u)));
                buttons.Add((AccountButton.HaveCode, 0, new Rectangle(left + half + 24f * u, panel.Y + 250f * u, half, 64f * u)));
                buttons.Add((AccountButton.Computers, 0, new Rectangle(left, panel.Y + 336f * u, half, 64f * u)));
                buttons.Add((AccountButton.Recovery, 0, new Rectangle(left + half + 24f * u, panel.Y + 336f * u, half, 64f * u)));
                buttons.Add((AccountButton.Done, 0, Bottom(0)));
                break;
            case AccountPage.Name:
                buttons.Add((AccountButton.Save, 0, Bottom(0)));
                buttons.Add((Prompt ? AccountButton.Skip : AccountButton.Back, 0, Bottom(1)));
                break;
            case AccountPage.Code:
                buttons.Add((AccountButton.Join, 0, Bottom(0)));
                buttons.Add((AccountButton.Back, 0, Bottom(1)));
                break;
            case AccountPage.Computers:
                for (var i = 0; i < Math.Min(ComputerList.Count, MaxComputersShown); i++)
                    if (!ComputerList[i].Current)
                        buttons.Add((AccountButton.Remove, i, new Rectangle(left + inner - 220f * u, ComputerRow(i).Y + 6f * u, 220f * u, 52f * u)));
                buttons.Add((AccountButton.Back, 0, Bottom(0)));
                break;
            case AccountPage.Recovery:
                if (!code) buttons.Add((AccountButton.MakeCode, 0, new Rectangle(left + (inner - 400f * u) / 2f, panel.Y + 250f * u, 400f * u, 64f * u)));
                buttons.Add((AccountButton.Back, 0, Bottom(0)));
                break;
            default:
                buttons.Add((AccountButton.Back, 0, Bottom(0)));
                break;
        }
    }

    /// <summary>Where a listed computer's row goes.</summary>
    public Rectangle ComputerRow(int i) => new(Content.X, Content.Y + i * 66f * Unit, Content.Width, 64f * Unit);
}
