using System.Globalization;
using System.Text;
using Snowguard.Engine;
using Snowguard.Host.Window;

namespace Snowguard.Host.Input;

/// <summary>For the window tests only: with <see cref="Variable"/> set to 1, the host logs what each frame's
/// router is handed whenever it differs from the frame before ("input seen: frame 812, settings, pointer
/// 450,655 held, 1 press, keys Escape, typed "k7""). A test that drives the real mouse waits for the line that shows its
/// button went down before it lets go, and for each move of a drag before the next, so no press is lost
/// between two slow frames of a busy machine, and it knows which screen took it; the characters typed are listed
/// too (letters and digits have no key of the game's own), so a test that types into a field waits for each. Players never set it; off,
/// nothing is built or logged.</summary>
public sealed class InputEcho
{
    /// <summary>Set only by the tests that drive the window with real input.</summary>
    public const string Variable = "SNOWGUARD_TEST_INPUT_ECHO";

    public const string Prefix = "input seen: ";

    private readonly GameLog log;
    private readonly StringBuilder text = new();
    private string last = "";

    private InputEcho(GameLog log) => this.log = log;

    /// <summary>An echo when the tests asked for one, otherwise null.</summary>
    public static InputEcho? FromEnvironment(GameLog log) =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new InputEcho(log) : null;

    /// <summary>Logs the frame's input as the router gets it, when it differs from the last one logged.</summary>
    public void Seen(long frame, string screen, HostInputFrame input, int screenHeight)
    {
        text.Clear();
        text.Append(screen);
        if (input.Pointer is { } p)
        {
            var window = new System.Numerics.Vector2(p.X, ScreenSpace.ToWindowY(p.Y, screenHeight));
            text.Append(CultureInfo.InvariantCulture, $", pointer {(int)MathF.Round(window.X)},{(int)MathF.Round(window.Y)}");
            text.Append(input.PointerHeld ? " held" : " free");
        }
        if (input.Presses.Count > 0) text.Append(CultureInfo.InvariantCulture, $", {input.Presses.Count} press{(input.Presses.Count == 1 ? "" : "es")}");
        if (input.Keys.Count > 0) text.Append(", keys ").AppendJoin(' ', input.Keys);
        if (input.Held.Count > 0) text.Append(", holding ").AppendJoin(' ', input.Held);
        if (input.Typed.Length > 0) text.Append(", typed \"").Append(input.Typed).Append('"');
        var now = text.ToString();
        // A press, a key or a typed character is news every time; a pointer that stays put is not.
        if (now == last && input.Presses.Count == 0 && input.Keys.Count == 0 && input.Typed.Length == 0) return;
        last = now;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}frame {frame}, {now}"));
    }
}
