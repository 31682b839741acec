using System.Numerics;
using Snowguard.Engine;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Testing;

namespace Snowguard.Tests.Host.Support;

/// <summary>A headless game played through the host's router with scripted keys and gamepad states, as a
/// window would route them: each frame is routed, then the game steps once.</summary>
public sealed class KeysPlayer : IDisposable
{
    private readonly HostInputFrame frame = new();

    public KeysPlayer(int width = 1280, int height = 720, int seed = 7, SettingsScreen? settings = null, AccountScreen? account = null)
    {
        Run = new GameRun(width: width, height: height, seed: seed).Start();
        Router = new InputRouter(Run.Runtime, Pause) { PauseOnFocusLoss = false, Settings = settings, Account = account };
        Run.Step();
    }

    public GameRun Run { get; }
    public PauseState Pause { get; } = new();
    public InputRouter Router { get; }
    public Runtime Runtime => Run.Runtime;

    /// <summary>The name of the control the ring is on, or "-" when it shows nowhere.</summary>
    public string Ring => Runtime.Input.Focus is { Visible: true, Current: { } c } ? c.GameObject.Name : "-";

    public HostCommands Frame(Action<HostInputFrame>? fill = null)
    {
        frame.Clear();
        fill?.Invoke(frame);
        var commands = Router.Route(frame);
        Run.Step();
        return commands;
    }

    /// <summary>A key goes down for a frame and comes up in the next.</summary>
    public HostCommands Tap(Key key, params Key[] holding)
    {
        var commands = Frame(f =>
        {
            f.Keys.Add(key);
            f.Held.Add(key);
            f.Held.AddRange(holding);
        });
        Frame();
        return commands;
    }

    /// <summary>Taps each key of a comma-separated list ("-" is none).</summary>
    public void Tap(string keys)
    {
        if (keys == "-") return;
        foreach (var k in keys.Split(',')) Tap(Enum.Parse<Key>(k));
    }

    public void Hold(Key key, int frames)
    {
        for (var i = 0; i < frames; i++)
            Frame(f =>
            {
                if (i == 0) f.Keys.Add(key);
                f.Held.Add(key);
            });
        Frame();
    }

    /// <summary>A pad button goes down for a frame and comes up in the next.</summary>
    public HostCommands Pad(PadButtons button)
    {
        var commands = Frame(f =>
        {
            f.PadPressed = button;
            f.PadHeld = button;
        });
        Frame();
        return commands;
    }

    public void Stick(Vector2 stick, int frames)
    {
        for (var i = 0; i < frames; i++) Frame(f => f.LeftStick = stick);
    }

    public void Dispose() => Run.Dispose();
}
