using System.Globalization;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Platform;

namespace Snowguard;

/// <summary>The outcome of reading the command line: options, or a message saying what was wrong.</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error)
{
    public bool IsError => Error is not null;
}

/// <summary>Reads the executable's options. Every option that takes a value accepts it as the next
/// argument or after "=" ("--seed 7", "--seed=7"); a repeated option keeps its last value, except the
/// scripted inputs, which add up.</summary>
public static class CommandLine
{
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: snowguard [options]

        Play:
          --width W --height H   window size in pixels (default 1280x720, or the size you left it at)
          --fullscreen           start in borderless fullscreen (F11 or Alt+Enter toggles)
          --msaa                 smooth edges with 4x multisampling (slower on software GL)
          --offline              play without the local game services (no sign-in, saves or leaderboard)
          --signed-out           play signed out of the local game services
          --fail-sign-in         make every sign-in fail, to try the signed-out paths
          --data-dir DIR         keep preferences in DIR/config and saves in DIR/data
          --video-url URL        the http(s) page the menu's video button opens
          --services URL         sign in to a Snowguard server (shared leaderboard, saves that follow
                                 you); when it cannot be reached the run plays on this computer's store
          --seed N               repeat every random draw of a run
          --language en|de       the language of this run's texts (English or German); the settings'
                                 choice stays as it is

        Scripted runs (a fixed frame time; files go to a scratch folder unless --data-dir is given):
          --headless             run without a window and print a summary of what happened
          --frames N             stop after N frames (headless default 600)
          --screenshot PATH      save a PNG of the window to PATH, then exit
          --after-frames N       the frame the screenshot is taken after (default 60)
          --click X,Y@FRAME      press at window pixel X,Y (origin top left) at FRAME; repeatable
          --key NAME@FRAME       press a key (R, Escape, Enter, Space, F11, M, P) at FRAME; repeatable
          --resize W,H@FRAME     resize the window at FRAME; repeatable
          --bench                time every frame and print the frame-time figures at the end
          --autoplay             let the built-in player play
          --autoplay-endless     let the built-in player play endless mode
          --record               keep recordings of a headless run's levels in the data folder too
          --showcase NAME@FRAME  start in the game scene and set up a moment at FRAME (default 1): battle,
                                 victory, defeat, continue, offer, freeze, collection, achievements, opening

        Replays (every level played in the window is recorded; the last 20 are kept in DATA/replays):
          --replay FILE          watch a recording (Space pause, Right arrow step, 1 2 3 4 speed 1x 2x 4x 8x);
                                 with --headless, play it as fast as it goes and print what happened and
                                 whether every checkpoint of the recording matched

          --version              print the version
          --help                 show this text

        Exit codes: 0 done, 1 the game could not run (no display, unwritable screenshot), 2 bad options,
        3 another copy plays on this profile, 4 the game stopped on an error (a crash report is written
        beside the log), 5 the replay file cannot be read, 6 the replay played differently from its recording.
        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var clicks = new List<ScriptedPress>();
        var keys = new List<ScriptedKey>();
        var resizes = new List<ScriptedResize>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            var name = arg;
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                return args[++i];
            }

            void Flag()
            {
                if (inline is not null) throw new UsageException($"{name} takes no value");
            }

            try
            {
                switch (name)
                {
                    case "--help" or "-h": Flag(); o = o with { Help = true }; break;
                    case "--version": Flag(); o = o with { ShowVersion = true }; break;
                    case "--export-icons": o = o with { ExportIconsTo = NonEmpty(name, Value()) }; break;
                    case "--seed": o = o with { Seed = Int(name, Value(), int.MinValue) }; break;
                    case "--headless": Flag(); o = o with { Headless = true }; break;
                    case "--frames": o = o with { Frames = Int(name, Value(), 1) }; break;
                    case "--screenshot": o = o with { ScreenshotPath = NonEmpty(name, Value()) }; break;
                    case "--after-frames": o = o with { AfterFrames = Int(name, Value(), 1) }; break;
                    case "--offline": Flag(); o = o with { Offline = true }; break;
                    case "--data-dir": o = o with { DataDir = NonEmpty(name, Value()) }; break;
                    case "--fail-sign-in": Flag(); o = o with { FailSignIn = true }; break;
                    case "--signed-out": Flag(); o = o with { SignedOut = true }; break;
                    case "--width": o = o with { Width = Size(name, Value()) }; break;
                    case "--height": o = o with { Height = Size(name, Value()) }; break;
                    case "--fullscreen": Flag(); o = o with { Fullscreen = true }; break;
                    case "--msaa": Flag(); o = o with { Msaa = true }; break;
                    case "--autoplay": Flag(); o = o with { Autoplay = true }; break;
                    case "--autoplay-endless": Flag(); o = o with { Autoplay = true, AutoplayMode = Snowguard.Game.GameModes.Endless }; break;
                    case "--bench": Flag(); o = o with { Bench = true }; break;
                    case "--video-url": o = o with { VideoUrl = Url(name, Value()) }; break;
                    case "--services": o = o with { ServicesUrl = ServicesUrl(name, Value()) }; break;
                    case "--click": clicks.Add(Click(Value())); break;
                    case "--key": keys.Add(KeyAt(Value())); break;
                    case "--resize": resizes.Add(ResizeAt(Value())); break;
                    case "--replay": o = o with { ReplayPath = NonEmpty(name, Value()) }; break;
                    case "--record": Flag(); o = o with { Record = true }; break;
                    case "--showcase": o = o with { Showcase = ShowcaseAt(Value()) }; break;
                    case "--language": o = o with { Language = Language(name, Value()) }; break;
                    default:
                        throw new UsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
                }
            }
            catch (UsageException e)
            {
                return new CommandLineResult(null, e.Message);
            }
        }

        o = o with { Clicks = clicks, Keys = keys, Resizes = resizes };
        var conflict = Conflicts(o);
        return conflict is null ? new CommandLineResult(o, null) : new CommandLineResult(null, conflict);
    }

    private static string? Conflicts(HostOptions o)
    {
        if (o.Help || o.ShowVersion) return null;
        if (o.Headless && o.ScreenshotPath is not null) return "--screenshot needs a window: drop --headless";
        if (o.Headless && (o.Fullscreen || o.Msaa)) return "--fullscreen and --msaa need a window: drop --headless";
        if (o.Headless && o.Resizes.Count > 0) return "--resize needs a window: drop --headless";
        if (o.ReplayPath is not null)
        {
            if (o.Autoplay || o.Clicks.Count > 0 || o.Keys.Count > 0 || o.Resizes.Count > 0 || o.Showcase is not null)
                return "--replay plays the recorded input: drop --autoplay, --click, --key, --resize and --showcase";
            if (o.Seed is not null || o.Record || o.Bench || o.Headless && o.Frames is not null)
                return "--replay brings its own seed and length: drop --seed, --record, --bench and --frames";
        }
        if (o.AfterFrames is not null && o.ScreenshotPath is null) return "--after-frames goes with --screenshot";
        if (o.ScreenshotPath is not null && o.Frames is { } f && f < o.ScreenshotFrame)
            return $"--frames {f} ends the run before the screenshot at frame {o.ScreenshotFrame}";
        return null;
    }

    private static int Int(string name, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"{name} needs a whole number, not '{text}'");
        if (v < min) throw new UsageException($"{name} must be at least {min}, not {v}");
        return v;
    }

    private static int Size(string name, string text)
    {
        var v = Int(name, text, 64);
        if (v > 16384) throw new UsageException($"{name} must be at most 16384, not {v}");
        return v;
    }

    private static string Language(string name, string text) =>
        Snowguard.Game.Texts.Catalogues.Find(text) is { } found
            ? found.Code
            : throw new UsageException($"{name} must be one of {string.Join(", ", Snowguard.Game.Texts.Catalogues.Codes)}, not '{text}'");

    private static string NonEmpty(string name, string text) =>
        text.Length == 0 ? throw new UsageException($"{name} needs a value") : text;

    private static string Url(string name, string text) =>
        WebAddress.IsHttp(text) ? text : throw new UsageException($"{name} needs an http or https address, not '{text}'");

    private static string ServicesUrl(string name, string text) =>
        ServicesAddress.Refusal(Url(name, text)) is { } why ? throw new UsageException($"{name}: {why}") : text;

    /// <summary>"X,Y@FRAME".</summary>
    private static ScriptedPress Click(string text)
    {
        var (what, frame) = SplitFrame("--click", text, "X,Y@FRAME");
        var parts = what.Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0)
            throw new UsageException($"--click needs X,Y@FRAME with X and Y not negative, not '{text}'");
        return new ScriptedPress(new Vector2(x, y), frame);
    }

    /// <summary>"NAME@FRAME".</summary>
    private static ScriptedKey KeyAt(string text)
    {
        var (what, frame) = SplitFrame("--key", text, "NAME@FRAME");
        if (!Enum.TryParse<Key>(what, ignoreCase: true, out var key) || key == Key.None || int.TryParse(what, out _))
            throw new UsageException($"--key: unknown key '{what}' (known: {string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)))})");
        return new ScriptedKey(key, frame);
    }

    /// <summary>"W,H@FRAME".</summary>
    private static ScriptedShowcase ShowcaseAt(string text)
    {
        var at = text.LastIndexOf('@');
        var name = at < 0 ? text : text[..at];
        var frame = 1;
        if (at >= 0 && (!int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1))
            throw new UsageException($"--showcase: '{text}' is not NAME or NAME@FRAME");
        if (!Snowguard.Game.Diagnostics.Showcase.Names.Contains(name))
            throw new UsageException($"--showcase: unknown moment '{name}' (known: {string.Join(", ", Snowguard.Game.Diagnostics.Showcase.Names)})");
        return new ScriptedShowcase(name, frame);
    }

    private static ScriptedResize ResizeAt(string text)
    {
        var (what, frame) = SplitFrame("--resize", text, "W,H@FRAME");
        var parts = what.Split(',');
        if (parts.Length != 2) throw new UsageException($"--resize needs W,H@FRAME, not '{text}'");
        return new ScriptedResize(Size("--resize", parts[0]), Size("--resize", parts[1]), frame);
    }

    private static (string What, int Frame) SplitFrame(string name, string text, string shape)
    {
        var at = text.LastIndexOf('@');
        if (at <= 0 || at == text.Length - 1) throw new UsageException($"{name} needs {shape}, not '{text}'");
        return (text[..at], Int(name + " frame", text[(at + 1)..], 1));
    }

    private sealed class UsageException(string message) : Exception(message);
}
