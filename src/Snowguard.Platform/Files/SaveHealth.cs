namespace Snowguard.Platform;

/// <summary>Whether the player's progress reaches the disk. Each writer (the preferences, the saved-game
/// slots, the leaderboards) reports every write; while the last write of any of them failed, there is a
/// <see cref="Problem"/>, which the window shows as a small notice ("Your progress is not being saved", the
/// reason and the folder). The first failure of a writer, and its recovery, are told to <see cref="Sink"/>
/// once (standard error), not at every save.</summary>
public sealed class SaveHealth
{
    public const string Headline = "Your progress is not being saved";

    private readonly Lock gate = new();
    private readonly Dictionary<string, SaveProblem> failing = new(StringComparer.Ordinal);
    private SaveProblem? current;

    /// <summary>Told one line when a writer starts failing and when it works again.</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>The oldest failure still going on, or null while every write succeeds.</summary>
    public SaveProblem? Problem
    {
        get
        {
            lock (gate) return current;
        }
    }

    public void Succeeded(string writer)
    {
        string? line = null;
        lock (gate)
        {
            if (failing.Remove(writer, out var was))
            {
                line = $"snowguard: the {writer} are being saved again in {was.Folder}";
                current = failing.Count == 0 ? null : failing.Values.First();
            }
        }
        if (line is not null) Sink?.Invoke(line);
    }

    public void Failed(string writer, Exception error, string folder) => Failed(writer, Reason(error), folder);

    public void Failed(string writer, string reason, string folder)
    {
        string? line = null;
        lock (gate)
        {
            var problem = new SaveProblem(reason, folder);
            if (!failing.TryGetValue(writer, out var was) || was != problem)
                line = $"snowguard: {Headline}: the {writer} could not be written to {folder} ({reason})";
            failing[writer] = problem;
            current = failing.Values.First();
        }
        if (line is not null) Sink?.Invoke(line);
    }

    /// <summary>A short reason a player can act on.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "no permission to write there",
        IOException { HResult: 28 } => "the disk is full",
        IOException { HResult: 30 } => "the disk is read-only",
        IOException { HResult: 20 } => "a file is where a folder should be",
        IOException { HResult: 21 } => "a folder is where a file should be",
        _ => e.Message,
    };
}

/// <summary>Why saves fail and where they should go; <see cref="Detail"/> (the notice's second line) is
/// made once.</summary>
public sealed record SaveProblem(string Reason, string Folder)
{
    public string Detail { get; } = $"{(Reason.Length == 0 ? "Unknown reason" : char.ToUpperInvariant(Reason[0]) + Reason[1..])}: {Folder}";
}
