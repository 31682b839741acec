using System.Numerics;
using Snowguard.Engine;
using Snowguard.Host.Drawing;

namespace Snowguard;

/// <summary>How one run of the executable was asked to behave, as read from the command line.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultHeadlessFrames = 600;
    public const int DefaultScreenshotFrame = 60;

    public int? Seed { get; init; }
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (headless default: <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }
    public int? AfterFrames { get; init; }
    public bool Offline { get; init; }
    public string? DataDir { get; init; }
    public bool FailSignIn { get; init; }
    public bool SignedOut { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public bool Msaa { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The mode the built-in player picks ("--autoplay-endless" for endless mode).</summary>
    public string AutoplayMode { get; init; } = Snowguard.Game.GameModes.Normal;
    public bool Bench { get; init; }
    public string? VideoUrl { get; init; }

    /// <summary>"--language CODE": this run's language ("en" or "de"), over the settings' choice; null
    /// leaves it to the settings.</summary>
    public string? Language { get; init; }

    /// <summary>"--services URL": the Snowguard server to sign in to; without it the local platform alone.</summary>
    public string? ServicesUrl { get; init; }
    public bool Help { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>Not in the usage text: the packaging script's way to get the application icons, painted by
    /// the game's own art code, written into this folder.</summary>
    public string? ExportIconsTo { get; init; }

    /// <summary>"--replay FILE": play a recording instead of the game.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>"--record": keep recordings of a headless run's levels too (window runs always do).</summary>
    public bool Record { get; init; }
    public IReadOnlyList<ScriptedPress> Clicks { get; init; } = Array.Empty<ScriptedPress>();
    public IReadOnlyList<ScriptedKey> Keys { get; init; } = Array.Empty<ScriptedKey>();
    public IReadOnlyList<ScriptedResize> Resizes { get; init; } = Array.Empty<ScriptedResize>();
    public ScriptedShowcase? Showcase { get; init; }

    /// <summary>Levels are recorded in every window run of the game (not a showcase) and in headless runs asked to.</summary>
    public bool Records => ReplayPath is null && Showcase is null && (Record || !Headless);

    public int ScreenWidth => Width ?? DefaultWidth;
    public int ScreenHeight => Height ?? DefaultHeight;
    public int ScreenshotFrame => AfterFrames ?? DefaultScreenshotFrame;

    /// <summary>A run that must come out the same every time: a fixed frame time, no saved window
    /// placement, no pause when the window loses focus.</summary>
    public bool IsScripted => Headless || ScreenshotPath is not null || Bench;

    /// <summary>Scripted runs keep their files in a scratch folder unless a data folder was named (here or
    /// in the environment), so a benchmark or a docs screenshot never touches the player's progress.</summary>
    public bool UsesScratchData => DataDir is null && IsScripted;
}

/// <summary>A press queued at a frame, at window pixels with the origin at the top left.</summary>
public readonly record struct ScriptedPress(Vector2 WindowPosition, int Frame);

/// <summary>A key that goes down at a frame.</summary>
public readonly record struct ScriptedKey(Key Key, int Frame);

/// <summary>A window resize at a frame.</summary>
public readonly record struct ScriptedResize(int Width, int Height, int Frame);

/// <summary>A moment of the game scene set up at a frame, for screenshots (see the game's Showcase).</summary>
public readonly record struct ScriptedShowcase(string Name, int Frame);
