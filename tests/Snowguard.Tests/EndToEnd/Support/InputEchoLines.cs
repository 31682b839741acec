using Snowguard.Host.Input;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>Reads the lines a game started with <see cref="InputEcho.Variable"/> writes about each frame's
/// input, and waits for the one that shows an input step was seen (see <see cref="RealMouse"/>).</summary>
public sealed class InputEchoLines(GameProcess game)
{
    /// <summary>Only catches a game that stopped taking input: a frame normally comes in well under a second.</summary>
    public static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    public static bool IsEcho(string line) => line.Contains(InputEcho.Prefix, StringComparison.Ordinal);

    /// <summary>The last echo line so far.</summary>
    public string? Last => game.LastLine(IsEcho);

    /// <summary>The screen that took the last input reported ("game", "settings", "pause", "leaderboard").</summary>
    public string? LastScreen => Last is { } line ? line.Split(", ")[1] : null;

    /// <summary>The key names an echo line lists after <paramref name="label"/> (", keys " or ", holding ").</summary>
    public static string[] Names(string line, string label)
    {
        var at = line.IndexOf(label, StringComparison.Ordinal);
        if (at < 0) return [];
        var rest = line[(at + label.Length)..];
        var end = rest.IndexOf(',');
        return (end < 0 ? rest : rest[..end]).Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The game's name for an X key name (xdotool's "Return" is the game's Enter).</summary>
    public static string GameKey(string xKey) => xKey switch
    {
        "Return" or "KP_Enter" => "Enter",
        _ => xKey,
    };

    public static bool ShowsDown(string line, string xKey) => Names(line, ", keys ").Contains(GameKey(xKey), StringComparer.OrdinalIgnoreCase)
        || Names(line, ", holding ").Contains(GameKey(xKey), StringComparer.OrdinalIgnoreCase);

    public static bool ShowsUp(string line, string xKey) => !Names(line, ", holding ").Contains(GameKey(xKey), StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a frame took <paramref name="c"/> as typed text (the echo's ", typed "...""), as a
    /// text field does.</summary>
    public static bool ShowsTyped(string line, char c)
    {
        const string label = ", typed \"";
        var at = line.IndexOf(label, StringComparison.Ordinal);
        return at >= 0 && line.AsSpan(at + label.Length).TrimEnd('"').Contains(c);
    }

    /// <summary>Sends one step and waits for a frame of the game to report what it should show. A step may end
    /// the game (Quit): then there is no frame left to see it, and the wait ends.</summary>
    public async Task StepAsync(Func<Task> send, Func<string, bool> seen, string what)
    {
        var mark = game.LineCount;
        await send();
        await game.WaitForLineAfterAsync(mark, l => IsEcho(l) && seen(l), StepTimeout, $"the game seeing {what}", untilExit: true);
    }
}
