/*
 * Holds the wording of the public pages as one fixed instance per language, plus the formatting
 * that depends on the language: days and links. PageLanguage finds an instance through Find, and
 * the page writers then take their words from that instance alone. The properties are required, so
 * a text added here does not compile until both English and German have it. Texts around a name or
 * a number are functions, which lets each language put its words in its own order. The strings are
 * plain text, not markup, and are encoded when a page writes them.
 */
using System.Globalization;

namespace Snowguard.Server.Web;

/// <summary>The public pages' own words in one language: every page is written in English and in German
/// (<see cref="PageLanguage"/> picks one), with the same names the game uses for its board and its runs.</summary>
public sealed record PageTexts
{
    /// <summary>The ISO code, for the page's lang attribute and its switch link.</summary>
    public required string Code { get; init; }

    /// <summary>The other language's name, in that language, for the switch link.</summary>
    public required string OtherCode { get; init; }
    public required string OtherName { get; init; }
    public required string LanguageNav { get; init; }

    /// <summary>
    /// Tells the reader that times are UTC, which holds because Format converts to UTC before it
    /// takes the day.
    /// </summary>
    public required string Footer { get; init; }
    public required string Rank { get; init; }
    public required string Player { get; init; }
    public required string Wave { get; init; }
    public required string Date { get; init; }
    public required string Replay { get; init; }
    public required string Board { get; init; }
    public required string Download { get; init; }
    /// <summary>
    /// This word and the explanation after it are for a run of today's daily seed, whose replay
    /// BoardPages answers with a 404 until the day is over.
    /// </summary>
    public required string ReplayTomorrow { get; init; }
    public required string ReplayTomorrowWhy { get; init; }
    /// <summary>
    /// Takes the name, then the wave. ("Fox", 12) gives "Fox's run to wave 12" in English and "Lauf
    /// von Fox bis Welle 12" in German.
    /// </summary>
    public required Func<string, long, string> RunOf { get; init; }
    public required string WatchTitle { get; init; }
    public required string WatchHow { get; init; }
    public required string WatchExact { get; init; }
    public required string UnnamedPlayer { get; init; }
    /// <summary>
    /// Twelve names, January first, because Format picks by month number minus one. A shorter list
    /// would throw for the later months.
    /// </summary>
    public required string[] Months { get; init; }
    /// <summary>
    /// Not a .NET format string: Format replaces the plain pieces "d", "MMM" and "yyyy". Each "d"
    /// is replaced, so "dd" would write the fourth as "44". The year needs one space before it,
    /// because ShortDay removes " yyyy" as a piece.
    /// </summary>
    public required string DayPattern { get; init; }

    public required string BoardTitle { get; init; }
    public required string BoardIntro { get; init; }
    public required string BoardsNav { get; init; }
    /// <summary>
    /// The three period titles serve as link, as section heading, as row label on a player's page
    /// and as the start of BestOf, so each has to read well alone and before a colon.
    /// </summary>
    public required string AllTime { get; init; }
    public required string ThisWeek { get; init; }
    public required string Today { get; init; }
    public required string DailyRun { get; init; }
    public required string NoRuns { get; init; }
    /// <summary>
    /// Takes a period's title and the size of the list: ("This week", 100) gives "This week: the
    /// best 100 runs".
    /// </summary>
    public required Func<string, int, string> BestOf { get; init; }

    public required Func<string, string> PlayerTitle { get; init; }
    /// <summary>
    /// The text of the link that leads from the other pages back to the board.
    /// </summary>
    public required string AllBestRuns { get; init; }
    public required string PlayingSince { get; init; }
    public required string BestRuns { get; init; }
    /// <summary>
    /// Shown when the player has an account but no standing in any of the periods.
    /// </summary>
    public required string NoVerifiedRuns { get; init; }
    public required Func<string, string> PlayersBest { get; init; }

    public required string MissingTitle { get; init; }
    public required string MissingHeading { get; init; }
    /// <summary>
    /// Has to fit several cases at once, since the page does not say which one occurred: an unknown
    /// or malformed player id, a run no longer listed, and a replay held back until tomorrow.
    /// </summary>
    public required string MissingText { get; init; }

    public required string DailyTitle { get; init; }
    public required string DailyHeading { get; init; }
    public required string DailyIntro { get; init; }
    public required string DailyHowToPlay { get; init; }
    public required string DailyToday { get; init; }
    public required string DailyYesterday { get; init; }
    public required string DailyNoneToday { get; init; }
    public required string DailyNoneYesterday { get; init; }
    public required string DailyYesterdayWatch { get; init; }

    /// <summary>A day as the page writes it ("4 Jan 2027", "4. Jan. 2027").</summary>
    public string Day(DateTimeOffset at) => Format(at, DayPattern);

    /// <summary>A day without its year, for a phone's narrow date column.</summary>
    public string ShortDay(DateTimeOffset at) => Format(at, DayPattern.Replace(" yyyy", "", StringComparison.Ordinal));

    /// <summary>
    /// With "d. MMM yyyy", 4 January 2027 goes through "4. MMM yyyy" and "4. Jan. yyyy" to "4. Jan.
    /// 2027". For ShortDay the year's piece is already gone, so the last replacement finds nothing
    /// and "4. Jan." remains.
    /// </summary>
    private string Format(DateTimeOffset at, string pattern)
    {
        // The day can differ from the one in the value's own offset: 4 January 23:30 at two hours
        // behind UTC is written as 5 January.
        var d = at.UtcDateTime;
        // The day first: the month's and year's fields hold no "d", the month names no digits.
        return pattern.Replace("d", d.Day.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("MMM", Months[d.Month - 1], StringComparison.Ordinal)
            .Replace("yyyy", d.Year.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>A link to one of the public pages in this language.</summary>
    public string Href(string path) => $"{path}?{PageLanguage.Query}={Code}";

    /// <summary>
    /// Upper and lower case count the same, whatever the server's culture. Only the bare code is
    /// known: "DE" finds German but "de-AT" gives null, which is why PageLanguage cuts a browser's
    /// tag at the hyphen first. On null the caller goes on to its next source.
    /// </summary>
    public static PageTexts? Find(string code) => code.ToLowerInvariant() switch
    {
        "en" => English,
        "de" => German,
        _ => null,
    };

    /// <summary>
    /// Also what PageLanguage falls back to when nothing the reader sent names a known language.
    /// Code must match the case in Find, since Href writes it into links that Find reads back, and
    /// it must differ between languages, since it starts the page cache's keys.
    /// </summary>
    public static PageTexts English { get; } = new()
    {
        Code = "en",
        OtherCode = "de",
        OtherName = "Deutsch",
        LanguageNav = "Language",
        Footer = "Scores are the waves reached in the endless mode. Dates are UTC.",
        Rank = "Rank",
        Player = "Player",
        Wave = "Wave",
        Date = "Date",
        Replay = "Replay",
        Board = "Board",
        Download = "Download",
        ReplayTomorrow = "Tomorrow",
        ReplayTomorrowWhy = "(a run of today's daily run: its replay comes when the day is over)",
        RunOf = (name, wave) => $"{name}'s run to wave {wave}",
        WatchTitle = "Watching a run",
        WatchHow = "Download a run's replay, then open it with the game:",
        WatchExact = "The game plays the run again exactly as it was played.",
        UnnamedPlayer = "Player",
        Months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"],
        DayPattern = "d MMM yyyy",
        BoardTitle = "Snowguard: the best runs",
        BoardIntro = "The endless mode's best runs, each one checked by the server playing its replay back.",
        BoardsNav = "Boards",
        AllTime = "All time",
        ThisWeek = "This week",
        Today = "Today",
        DailyRun = "Daily run",
        NoRuns = "No runs yet.",
        BestOf = (title, n) => $"{title}: the best {n} runs",
        PlayerTitle = name => $"{name} on the Snowguard board",
        AllBestRuns = "All the best runs",
        PlayingSince = "Playing since",
        BestRuns = "Best runs",
        NoVerifiedRuns = "No verified runs yet.",
        PlayersBest = name => $"{name}'s best runs",
        MissingTitle = "Not on the Snowguard board",
        MissingHeading = "Not on the board",
        MissingText = "There is no such player or run on this board. A run drops off when its player beats it.",
        DailyTitle = "Snowguard: the daily run",
        DailyHeading = "The daily run",
        DailyIntro = "One endless run a day from the same start for everyone. Only each player's first run of the day counts; a new day begins at 00:00 UTC.",
        DailyHowToPlay = "To play it, choose “Daily run” in the game's menu.",
        DailyToday = "Today",
        DailyYesterday = "Yesterday's best runs",
        DailyNoneToday = "No counted runs yet today.",
        DailyNoneYesterday = "No run counted yesterday.",
        DailyYesterdayWatch = "Each of yesterday's runs can be downloaded and watched.",
    };

    /// <summary>
    /// The month names bring their own full stops, and März, Mai, Juni and Juli have none, so the
    /// pattern adds one after the day only: "4. März 2027".
    /// </summary>
    public static PageTexts German { get; } = new()
    {
        Code = "de",
        OtherCode = "en",
        OtherName = "English",
        LanguageNav = "Sprache",
        Footer = "Punkte sind die im Endlos-Modus erreichten Wellen. Alle Zeiten in UTC.",
        Rank = "Platz",
        Player = "Spieler",
        Wave = "Welle",
        Date = "Datum",
        Replay = "Lauf",
        Board = "Liste",
        Download = "Laden",
        ReplayTomorrow = "Morgen",
        ReplayTomorrowWhy = "(ein Lauf des heutigen Tageslaufs: seine Aufzeichnung kommt, wenn der Tag vorbei ist)",
        RunOf = (name, wave) => $"Lauf von {name} bis Welle {wave}",
        WatchTitle = "Einen Lauf ansehen",
        WatchHow = "Lade die Aufzeichnung eines Laufs herunter und öffne sie mit dem Spiel:",
        WatchExact = "Das Spiel spielt den Lauf genau so nach, wie er gespielt wurde.",
        UnnamedPlayer = "Spieler",
        Months = ["Jan.", "Feb.", "März", "Apr.", "Mai", "Juni", "Juli", "Aug.", "Sept.", "Okt.", "Nov.", "Dez."],
        DayPattern = "d. MMM yyyy",
        BoardTitle = "Snowguard: die besten Läufe",
        BoardIntro = "Die besten Läufe im Endlos-Modus, jeder vom Server geprüft, indem er die Aufzeichnung nachspielt.",
        BoardsNav = "Bestenlisten",
        AllTime = "Aller Zeiten",
        ThisWeek = "Diese Woche",
        Today = "Heute",
        DailyRun = "Tageslauf",
        NoRuns = "Noch keine Läufe.",
        BestOf = (title, n) => $"{title}: die besten {n} Läufe",
        PlayerTitle = name => $"{name} in der Snowguard-Bestenliste",
        AllBestRuns = "Alle besten Läufe",
        PlayingSince = "Spielt seit",
        BestRuns = "Beste Läufe",
        NoVerifiedRuns = "Noch keine geprüften Läufe.",
        PlayersBest = name => $"Beste Läufe von {name}",
        MissingTitle = "Nicht in der Snowguard-Bestenliste",
        MissingHeading = "Nicht in der Bestenliste",
        MissingText = "Diesen Spieler oder Lauf gibt es in dieser Bestenliste nicht. Ein Lauf fällt heraus, wenn sein Spieler ihn übertrifft.",
        DailyTitle = "Snowguard: der Tageslauf",
        DailyHeading = "Der Tageslauf",
        DailyIntro = "Jeden Tag ein Endlos-Lauf mit demselben Start für alle. Nur der erste Lauf des Tages zählt; ein neuer Tag beginnt um 00:00 UTC.",
        DailyHowToPlay = "Zum Spielen wähle „Tageslauf“ im Menü des Spiels.",
        DailyToday = "Heute",
        DailyYesterday = "Die besten Läufe von gestern",
        DailyNoneToday = "Heute zählt noch kein Lauf.",
        DailyNoneYesterday = "Gestern hat kein Lauf gezählt.",
        DailyYesterdayWatch = "Jeder Lauf von gestern lässt sich herunterladen und ansehen.",
    };
}
