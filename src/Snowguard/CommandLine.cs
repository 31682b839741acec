/*
 * Turns the arguments into a HostOptions or one sentence about what is wrong, and builds the help
 * text. Flag, Value and Repeated make each option, note its help heading in Groups and attach its
 * parser; MakeRoot gathers the options into Root, which both Parse and MakeUsage read. Parse turns
 * away flags with values, lets Root parse, reports the earliest problem, copies the values and
 * finally looks for options that contradict each other. A value parser reports bad text by
 * throwing UsageException, which Read turns into a parse error. Static fields are set from top to
 * bottom, so Groups, KeyNames, the options, Root and Usage depend on their order.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using System.Text;
using Snowguard.Engine;
using Snowguard.Host.Drawing;

namespace Snowguard;

/// <summary>The outcome of reading the command line: options, or a message saying what was wrong.</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error);

/// <summary>Reads the executable's options with System.CommandLine, and writes the help from the same
/// options, so the two cannot drift apart. Every option that takes a value accepts it as the next argument or
/// after "=" ("--seed 7", "--seed=7"); a repeated option keeps its last value, except the scripted inputs,
/// which add up. Values are read by the game's own small parsers (no reflection), so the ahead-of-time build
/// reads them the same.</summary>
public static class CommandLine
{
    /// <summary>
    /// The help's list of exit codes repeats this number as plain text, so change both together.
    /// </summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// MakeUsage compares these headings to see where a group ends, so options that share one must
    /// stand next to each other in MakeRoot.
    /// </summary>
    private const string Play = "Play:";
    private const string Scripted = "Scripted runs (a fixed frame time; files go to a scratch folder unless --data-dir is given):";
    private const string Replays = "Replays (every level played in the window is recorded; the last 20 are kept in DATA/replays):";
    private const string Other = "";

    // Filled as the options below are made (so it comes first): each option's heading in the help.
    private static readonly Dictionary<Option, string> Groups = new();

    /// <summary>The key names "--key" takes: every key the game reads.</summary>
    public static IReadOnlyList<string> KeyNames { get; } = [.. Enum.GetNames<Key>().Where(n => n != nameof(Key.None))];

    /// <summary>
    /// Nullable, so an option that was not given comes out as null and not as zero. The host can
    /// then use its own default, and Conflicts can tell "not given" from a value.
    /// </summary>
    private static readonly Option<int?> Width = Value("--width", "W", Play, "window width in pixels (default 1280, or the width you left it at)", t => Size("--width", t));
    private static readonly Option<int?> Height = Value("--height", "H", Play, "window height in pixels (default 720, or the height you left it at)", t => Size("--height", t));
    private static readonly Option<bool> Fullscreen = Flag("--fullscreen", Play, "start in borderless fullscreen (F11 or Alt+Enter toggles)");
    private static readonly Option<bool> Msaa = Flag("--msaa", Play, "smooth edges with 4x multisampling (slower on software GL)");
    private static readonly Option<bool> Offline = Flag("--offline", Play, "play without the local game services (no sign-in, saves or leaderboard)");
    private static readonly Option<bool> SignedOut = Flag("--signed-out", Play, "play signed out of the local game services");
    private static readonly Option<bool> FailSignIn = Flag("--fail-sign-in", Play, "make every sign-in fail, to try the signed-out paths");
    private static readonly Option<string?> DataDir = Value("--data-dir", "DIR", Play, "keep preferences in DIR/config and saves in DIR/data", t => NonEmpty("--data-dir", t));
    private static readonly Option<string?> VideoUrl = Value("--video-url", "URL", Play, "the http(s) page the menu's video button opens", t => Url("--video-url", t));
    private static readonly Option<string?> Services = Value("--services", "URL", Play,
        "sign in to a Snowguard server (shared leaderboard, saves that follow you); when it cannot be reached the run plays on this computer's store",
        t => ServicesUrl("--services", t));
    /// <summary>
    /// Zero and negative seeds are accepted, as the lower bound shuts out nothing that fits an int.
    /// The type argument is written out because Int returns a plain int, from which the compiler
    /// would infer an option that does not fit this field.
    /// </summary>
    private static readonly Option<int?> Seed = Value<int?>("--seed", "N", Play, "repeat every random draw of a run", t => Int("--seed", t, int.MinValue));
    private static readonly Option<string?> Language = Value("--language", string.Join('|', Snowguard.Game.Texts.Catalogues.Codes), Play,
        "the language of this run's texts (English or German); the settings' choice stays as it is", LanguageCode);

    private static readonly Option<bool> Headless = Flag("--headless", Scripted, "run without a window and print a summary of what happened");
    private static readonly Option<int?> Frames = Value<int?>("--frames", "N", Scripted, "stop after N frames (headless default 600)", t => Int("--frames", t, 1));
    private static readonly Option<string?> Screenshot = Value("--screenshot", "PATH", Scripted, "save a PNG of the window to PATH, then exit", t => NonEmpty("--screenshot", t));
    private static readonly Option<int?> AfterFrames = Value<int?>("--after-frames", "N", Scripted, "the frame the screenshot is taken after (default 60)", t => Int("--after-frames", t, 1));
    private static readonly Option<IReadOnlyList<ScriptedPress>> Clicks = Repeated("--click", "X,Y@FRAME", Scripted,
        "press at window pixel X,Y (origin top left) at FRAME; repeatable", Click);
    /// <summary>
    /// KeyNames is read while this field is being set, so it has to stay declared above.
    /// </summary>
    private static readonly Option<IReadOnlyList<ScriptedKey>> Keys = Repeated("--key", "NAME@FRAME", Scripted,
        $"press a key at FRAME; repeatable. Keys: {string.Join(", ", KeyNames)}", KeyAt);
    private static readonly Option<IReadOnlyList<ScriptedResize>> Resizes = Repeated("--resize", "W,H@FRAME", Scripted, "resize the window at FRAME; repeatable", ResizeAt);
    private static readonly Option<bool> Bench = Flag("--bench", Scripted, "time every frame and print the frame-time figures at the end");
    private static readonly Option<bool> Autoplay = Flag("--autoplay", Scripted, "let the built-in player play");
    private static readonly Option<bool> AutoplayEndless = Flag("--autoplay-endless", Scripted, "let the built-in player play endless mode");
    private static readonly Option<bool> Record = Flag("--record", Scripted, "keep recordings of a headless run's levels in the data folder too");
    private static readonly Option<ScriptedShowcase?> Showcase = Value<ScriptedShowcase?>("--showcase", "NAME@FRAME", Scripted,
        $"start in the game scene and set up a moment at FRAME (default 1): {string.Join(", ", Snowguard.Game.Diagnostics.Showcase.Names)}", ShowcaseAt);

    private static readonly Option<string?> Replay = Value("--replay", "FILE", Replays,
        "watch a recording (Space pause, Right arrow step, 1 2 3 4 speed 1x 2x 4x 8x); with --headless, play it as fast as it goes "
        + "and print what happened and whether every checkpoint of the recording matched", t => NonEmpty("--replay", t));

    private static readonly Option<bool> Version = Flag("--version", Other, "print the version");
    /// <summary>
    /// The parser understands "-h", but the help does not list it, because MakeUsage prints an
    /// option's name and not its aliases.
    /// </summary>
    private static readonly Option<bool> Help = Flag("--help", Other, "show this text", "-h");

    /// <summary>Not in the help: the packaging script's way to get the application icons.</summary>
    private static readonly Option<string?> ExportIcons = Hide(Value("--export-icons", "DIR", Other, "", t => NonEmpty("--export-icons", t)));

    /// <summary>
    /// Has to come after every option: one declared further down would still be null when MakeRoot
    /// lists it.
    /// </summary>
    private static readonly RootCommand Root = MakeRoot();

    // Response files ("@file") and posix bundling are not the game's conventions: an argument is what it says.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    private static RootCommand MakeRoot()
    {
        var root = new RootCommand("Snowguard");
        // The library's own help, version and directives would answer in words of their own; the game's options do.
        root.Options.Clear();
        root.Directives.Clear();
        // This order is the order of the help. An option left out of the list is unknown to the
        // parser even though its field exists, and one placed away from its group makes the
        // heading appear twice.
        foreach (var option in (Option[])[Width, Height, Fullscreen, Msaa, Offline, SignedOut, FailSignIn, DataDir, VideoUrl, Services, Seed, Language,
                     Headless, Frames, Screenshot, AfterFrames, Clicks, Keys, Resizes, Bench, Autoplay, AutoplayEndless, Record, Showcase,
                     Replay, Version, Help, ExportIcons])
            root.Options.Add(option);
        return root;
    }

    /// <summary>The help, made from the options: their names, value names and descriptions, in groups.</summary>
    public static string Usage { get; } = MakeUsage();

    private static string MakeUsage()
    {
        var text = new StringBuilder("Usage: snowguard [options]\n");
        string? group = null;
        foreach (var option in Root.Options)
        {
            if (option.Hidden) continue;
            // Throws for an option that was not made by Flag, Value or Repeated, since only those
            // fill Groups.
            var heading = Groups[option];
            // A heading is written when it differs from the previous option's. The first option
            // differs from null, so it gets one too.
            if (heading != group)
            {
                text.Append('\n');
                // An empty heading still sets its group apart, by the blank line alone.
                if (heading.Length > 0) text.Append(heading).Append('\n');
                group = heading;
            }
            var name = option.HelpName is { } value ? $"{option.Name} {value}" : option.Name;
            // "  --width W" is 11 characters and gets 14 spaces, so descriptions start after
            // column 25, the same width as the indent Wrap gives to continued lines.
            Wrap(text, $"  {name}".PadRight(25), option.Description ?? "");
        }
        // Written by hand, unlike the lines above it: a new or changed exit code has to be entered
        // here as well.
        text.Append("""

            Exit codes: 0 done, 1 the game could not run (no display, unwritable screenshot), 2 bad options,
            3 another copy plays on this profile, 4 the game stopped on an error (a crash report is written
            beside the log), 5 the replay file cannot be read, 6 the replay played differently from its recording.
            """);
        return text.ToString();
    }

    /// <summary>Writes a description after its option's column, broken into lines of at most 105 characters.</summary>
    private static void Wrap(StringBuilder text, string lead, string description)
    {
        const int Width = 105;
        // PadRight adds nothing to a lead of 25 characters or more, and the description would run
        // into it. Such a lead gets a single space instead, so one of 30 characters has its
        // description begin after 31.
        var line = new StringBuilder(lead.TrimEnd().Length >= 24 ? lead.TrimEnd() + " " : lead);
        var indent = new string(' ', 25);
        // True while the line has no word of the description yet. That word gets no space before
        // it and is not wrapped, so a word too long for a line is written whole.
        var first = true;
        foreach (var word in description.Split(' '))
        {
            // The 1 is the space before the word. A line of 98 characters still takes a word of 6,
            // which makes 105; a word of 7 starts a new line.
            if (!first && line.Length + 1 + word.Length > Width)
            {
                text.Append(line).Append('\n');
                line.Clear().Append(indent);
                first = true;
            }
            if (!first) line.Append(' ');
            line.Append(word);
            first = false;
        }
        // Trimming matters for an empty description, which would otherwise leave the padding at
        // the end of the line.
        text.Append(line.ToString().TrimEnd()).Append('\n');
    }

    /// <summary>
    /// Sets exactly one of the result's two values. Problems are looked for in three rounds, and
    /// the first round that finds one ends the method: values on flags, then the parser's errors,
    /// then conflicts between options that are each fine alone.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        // A flag given a value ("--headless=yes") is named as such rather than as a stray argument.
        foreach (var arg in args)
        {
            var eq = arg.IndexOf('=');
            // In "--headless=yes" the sign is at 10 and the name is the ten characters before it.
            // Without "=" the position is -1, and in "--=x" it is 2 with no name before it; both
            // are left to the parser.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || eq <= 2) continue;
            if (Root.Options.FirstOrDefault(o => o.Name == arg[..eq]) is { Arity.MaximumNumberOfValues: 0 } flag)
                return new CommandLineResult(null, $"{flag.Name} takes no value");
        }

        var result = Root.Parse(args, Configuration);
        if (FirstError(result, args) is { } error) return new CommandLineResult(null, error);

        // A repeatable option that was not given comes back as null and is stored as an empty
        // list, which lets Conflicts count entries without a null check.
        var o = new HostOptions
        {
            Help = result.GetValue(Help),
            ShowVersion = result.GetValue(Version),
            ExportIconsTo = result.GetValue(ExportIcons),
            Seed = result.GetValue(Seed),
            Headless = result.GetValue(Headless),
            Frames = result.GetValue(Frames),
            ScreenshotPath = result.GetValue(Screenshot),
            AfterFrames = result.GetValue(AfterFrames),
            Offline = result.GetValue(Offline),
            DataDir = result.GetValue(DataDir),
            FailSignIn = result.GetValue(FailSignIn),
            SignedOut = result.GetValue(SignedOut),
            Width = result.GetValue(Width),
            Height = result.GetValue(Height),
            Fullscreen = result.GetValue(Fullscreen),
            Msaa = result.GetValue(Msaa),
            Autoplay = result.GetValue(Autoplay) || result.GetValue(AutoplayEndless),
            Bench = result.GetValue(Bench),
            VideoUrl = result.GetValue(VideoUrl),
            ServicesUrl = result.GetValue(Services),
            Clicks = result.GetValue(Clicks) ?? [],
            Keys = result.GetValue(Keys) ?? [],
            Resizes = result.GetValue(Resizes) ?? [],
            ReplayPath = result.GetValue(Replay),
            Record = result.GetValue(Record),
            Showcase = result.GetValue(Showcase),
            Language = result.GetValue(Language),
        };
        // Autoplay was already switched on above for this option. The mode is set only when asked
        // for, so a plain "--autoplay" keeps the default of HostOptions.
        if (result.GetValue(AutoplayEndless)) o = o with { AutoplayMode = Snowguard.Game.GameModes.Endless };
        var conflict = Conflicts(o);
        return conflict is null ? new CommandLineResult(o, null) : new CommandLineResult(null, conflict);
    }

    /// <summary>The first thing wrong, in the order of the arguments, in the game's own words.</summary>
    private static string? FirstError(ParseResult result, IReadOnlyList<string> args)
    {
        if (result.Errors.Count == 0) return null;
        var problems = new List<(int At, string Message)>();
        // These are worded here and given a position. Errors that belong to no option are passed
        // over in the next loop, so a stray argument is not reported a second time in the
        // library's words.
        foreach (var token in result.UnmatchedTokens)
            problems.Add((IndexOf(args, token), token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'"));
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is not OptionResult { Option: var option } found) continue;
            // An option without a token of its own gets the position after the last argument and
            // so ranks behind whatever was really typed.
            var at = found.IdentifierToken is { } id ? IndexOf(args, id.Value) : args.Count;
            // The library's words for a missing value; the game's own parsers say the rest.
            var message = found.Tokens.Count == 0 ? $"{option.Name} needs a value" : error.Message;
            problems.Add((at, message));
        }
        // Reached when there are errors but none could be tied to an argument; the library's own
        // message is then better than none.
        if (problems.Count == 0) return result.Errors[0].Message;
        // For "--bogus --seed x" the positions are 0 and 1, so the unknown option is named and the
        // bad seed waits for the next try. Sorting is stable: at equal positions a stray argument
        // comes before an option's error.
        return problems.OrderBy(p => p.At).First().Message;
    }

    /// <summary>
    /// Also matches "token=", because the parser names the option "--seed" where the argument reads
    /// "--seed=x". Of several matches the first counts, and a token not found gets the position
    /// after the last argument.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> args, string token)
    {
        for (var i = 0; i < args.Count; i++)
            if (args[i] == token || args[i].StartsWith(token + "=", StringComparison.Ordinal)) return i;
        return args.Count;
    }

    /// <summary>
    /// Gives the first conflict in the order below, or null. It runs on finished options, so each
    /// value is already known to be valid by itself.
    /// </summary>
    private static string? Conflicts(HostOptions o)
    {
        // A request for help or the version goes through whatever else was given with it.
        if (o.Help || o.ShowVersion) return null;
        if (o.Headless && o.ScreenshotPath is not null) return "--screenshot needs a window: drop --headless";
        if (o.Headless && (o.Fullscreen || o.Msaa)) return "--fullscreen and --msaa need a window: drop --headless";
        if (o.Headless && o.Resizes.Count > 0) return "--resize needs a window: drop --headless";
        if (o.ReplayPath is not null)
        {
            if (o.Autoplay || o.Clicks.Count > 0 || o.Keys.Count > 0 || o.Resizes.Count > 0 || o.Showcase is not null)
                return "--replay plays the recorded input: drop --autoplay, --click, --key, --resize and --showcase";
            // "&&" binds before "||", so "--frames" is refused only together with "--headless"; a
            // replay watched in a window may still be given a number of frames.
            if (o.Seed is not null || o.Record || o.Bench || o.Headless && o.Frames is not null)
                return "--replay brings its own seed and length: drop --seed, --record, --bench and --frames";
        }
        if (o.AfterFrames is not null && o.ScreenshotPath is null) return "--after-frames goes with --screenshot";
        // Equal is allowed: with the screenshot at frame 60, "--frames 60" passes and "--frames
        // 59" is refused.
        if (o.ScreenshotPath is not null && o.Frames is { } f && f < o.ScreenshotFrame)
            return $"--frames {f} ends the run before the screenshot at frame {o.ScreenshotFrame}";
        return null;
    }

    // ---- the options' kinds ----

    private static Option<bool> Flag(string name, string group, string description, params string[] aliases)
    {
        // With zero values the parser leaves the next argument alone, so the 5 in "--bench 5" is
        // reported as unexpected. Parse also recognises a flag by this arity.
        var option = new Option<bool>(name, aliases) { Description = description, Arity = ArgumentArity.Zero };
        Groups[option] = group;
        return option;
    }

    /// <summary>An option with one value; given again, the last one counts. <paramref name="read"/> turns the
    /// text into the value or throws a <see cref="UsageException"/> that says what is wrong.</summary>
    private static Option<T> Value<T>(string name, string helpName, string group, string description, Func<string, T> read)
    {
        // OneOrMore lets a repeated option reach the parser with all its texts, where one allowed
        // value would make the repeat an error. Only the last text is read, so "--seed x --seed 7"
        // gives 7 without complaint about the x.
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            CustomParser = result => Read(result, tokens => read(tokens[^1])),
        };
        Groups[option] = group;
        return option;
    }

    /// <summary>An option that may be given many times; its values add up in order.</summary>
    private static Option<IReadOnlyList<T>> Repeated<T>(string name, string helpName, string group, string description, Func<string, T> read)
    {
        // Each text is read in the order given. The list is filled inside Read's try block, so a
        // bad text is caught there; it ends the reading, and the option reports that one error.
        var option = new Option<IReadOnlyList<T>>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            CustomParser = result => Read<IReadOnlyList<T>>(result, tokens => [.. tokens.Select(read)]),
        };
        Groups[option] = group;
        return option;
    }

    /// <summary>
    /// The bridge between the game's value parsers and the library: a UsageException becomes an
    /// error on the result, and the default returned with it is not used, because Parse stops at
    /// the error before it takes any values.
    /// </summary>
    private static T? Read<T>(ArgumentResult result, Func<string[], T> read)
    {
        try
        {
            // A single leading dash is let through below, so "--seed -5" reads as minus five.
            var tokens = result.Tokens.Select(t => t.Value).ToArray();
            // An option is never a value: "--seed --headless" lacks the seed.
            if (tokens.Any(t => t.StartsWith("--", StringComparison.Ordinal))) throw new UsageException($"{((OptionResult)result.Parent!).Option.Name} needs a value");
            return read(tokens);
        }
        catch (UsageException e)
        {
            result.AddError(e.Message);
            return default;
        }
    }

    /// <summary>
    /// A hidden option is parsed like the others and has its entry in Groups; MakeUsage just skips
    /// it.
    /// </summary>
    private static Option<T> Hide<T>(Option<T> option)
    {
        option.Hidden = true;
        return option;
    }

    // ---- the values ----

    private static int Int(string name, string text, int min)
    {
        // Digits with an optional leading sign, the same in every culture: no spaces, separators,
        // decimals or exponents. A number beyond the range of int fails here too and gets this
        // message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"{name} needs a whole number, not '{text}'");
        if (v < min) throw new UsageException($"{name} must be at least {min}, not {v}");
        return v;
    }

    /// <summary>
    /// Takes 64 to 16384, both included. The return type is nullable only to suit the options for
    /// width and height; the method returns a number or throws, which ResizeAt relies on when it
    /// takes the value.
    /// </summary>
    private static int? Size(string name, string text)
    {
        var v = Int(name, text, 64);
        if (v > 16384) throw new UsageException($"{name} must be at most 16384, not {v}");
        return v;
    }

    /// <summary>
    /// Hands on the catalogue's own code and not the text as typed, so later code meets one
    /// spelling per language.
    /// </summary>
    private static string? LanguageCode(string text) =>
        Snowguard.Game.Texts.Catalogues.Find(text) is { } found
            ? found.Code
            : throw new UsageException($"--language must be one of {string.Join(", ", Snowguard.Game.Texts.Catalogues.Codes)}, not '{text}'");

    /// <summary>
    /// Catches a value that is present but empty, such as a pair of quotes with nothing between
    /// them, which the parser counts as a value.
    /// </summary>
    private static string? NonEmpty(string name, string text) =>
        text.Length == 0 ? throw new UsageException($"{name} needs a value") : text;

    private static string? Url(string name, string text) =>
        WebAddress.IsHttp(text) ? text : throw new UsageException($"{name} needs an http or https address, not '{text}'");

    /// <summary>
    /// Url runs first, so Refusal only sees text that passed as an http or https address. Refusal
    /// gives the reason against an address, or null to accept it, and the accepted text is kept as
    /// typed.
    /// </summary>
    private static string? ServicesUrl(string name, string text) =>
        Platform.ServicesAddress.Refusal(Url(name, text)!) is { } why ? throw new UsageException($"{name}: {why}") : text;

    /// <summary>"X,Y@FRAME".</summary>
    private static ScriptedPress Click(string text)
    {
        // "100,250.5@30" becomes the point (100, 250.5) at frame 30. The comma separates the two
        // numbers, so decimals need a point, whatever the computer's culture.
        var (what, frame) = SplitFrame("--click", text, "X,Y@FRAME");
        var parts = what.Split(',');
        // The float parser also accepts "NaN" and "Infinity". NaN would pass the test for negative
        // numbers, since comparing it gives false, so finiteness is checked separately. There is
        // no upper limit on either coordinate.
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0)
            throw new UsageException($"--click needs X,Y@FRAME with X and Y not negative, not '{text}'");
        return new ScriptedPress(new Vector2(x, y), frame);
    }

    /// <summary>"NAME@FRAME", NAME one of <see cref="KeyNames"/> in any case.</summary>
    private static ScriptedKey KeyAt(string text)
    {
        var (what, frame) = SplitFrame("--key", text, "NAME@FRAME");
        // The typed name is looked up in the list and the list's spelling is parsed, so "space"
        // works as well as "Space" if the list has it. A bare number, which Enum.Parse would take
        // as a value, is refused, and so is None.
        if (KeyNames.FirstOrDefault(n => string.Equals(n, what, StringComparison.OrdinalIgnoreCase)) is not { } name)
            throw new UsageException($"--key: unknown key '{what}' (known: {string.Join(", ", KeyNames)})");
        return new ScriptedKey(Enum.Parse<Key>(name), frame);
    }

    /// <summary>"NAME" or "NAME@FRAME".</summary>
    private static ScriptedShowcase? ShowcaseAt(string text)
    {
        // SplitFrame is not used here because the frame may be left out; without "@" the whole
        // text is the name and the frame stays 1.
        var at = text.LastIndexOf('@');
        var name = at < 0 ? text : text[..at];
        var frame = 1;
        // Digits only, so "NAME@+5" is refused, as are "NAME@" and "NAME@0".
        if (at >= 0 && (!int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1))
            throw new UsageException($"--showcase: '{text}' is not NAME or NAME@FRAME");
        if (!Snowguard.Game.Diagnostics.Showcase.Names.Contains(name))
            throw new UsageException($"--showcase: unknown moment '{name}' (known: {string.Join(", ", Snowguard.Game.Diagnostics.Showcase.Names)})");
        return new ScriptedShowcase(name, frame);
    }

    /// <summary>"W,H@FRAME".</summary>
    private static ScriptedResize ResizeAt(string text)
    {
        // "1280,720@30" becomes 1280 by 720 at frame 30. Both sides go through Size, so a scripted
        // resize has the same limits as the options for width and height.
        var (what, frame) = SplitFrame("--resize", text, "W,H@FRAME");
        var parts = what.Split(',');
        if (parts.Length != 2) throw new UsageException($"--resize needs W,H@FRAME, not '{text}'");
        return new ScriptedResize(Size("--resize", parts[0])!.Value, Size("--resize", parts[1])!.Value, frame);
    }

    /// <summary>
    /// Splits at the last "@". The position is -1 without one and 0 with nothing before it, and
    /// both are refused, as is an "@" at the very end. Frames count from 1: "--click 5,5@0" gives
    /// "--click frame must be at least 1, not 0".
    /// </summary>
    private static (string What, int Frame) SplitFrame(string name, string text, string shape)
    {
        var at = text.LastIndexOf('@');
        if (at <= 0 || at == text.Length - 1) throw new UsageException($"{name} needs {shape}, not '{text}'");
        return (text[..at], Int(name + " frame", text[(at + 1)..], 1));
    }

    /// <summary>
    /// Its message is shown to the player as it is, so it should name the option and what it needs.
    /// Only Read catches it, so a value parser has to be called through Read.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
