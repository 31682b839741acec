namespace Snowguard.Platform;

/// <summary>How the desktop platform behaves for one run.</summary>
public sealed record LocalGameServicesOptions
{
    /// <summary>The player chose to play signed out: every sign-in reports failure.</summary>
    public bool PlaySignedOut { get; init; }

    /// <summary>Sign-in fails (the "--fail-sign-in" command-line option), to try the signed-out path.</summary>
    public bool FailSignIn { get; init; }

    /// <summary>Frames until a completion arrives (at least 1).</summary>
    public int LatencyFrames { get; init; } = 2;

    /// <summary>The local profile's name; by default the user's login name, else "Player".</summary>
    public string? PlayerName { get; init; }

    /// <summary>Hears of every slot commit and score report that lands or fails (the window's notice).</summary>
    public SaveHealth? Health { get; init; }

    /// <summary>What the game can read in its slots; versions it cannot read lose to ones it can.</summary>
    public SlotDataCheck? SlotCheck { get; init; }

    /// <summary>Wall clock for dates and played time.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
