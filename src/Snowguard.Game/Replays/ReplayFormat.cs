namespace Snowguard.Game.Replays;

/// <summary>The replay file's fixed numbers: its magic, its version and the limits a reader holds every
/// file to before it allocates anything. docs/replays.md describes the layout field by field.</summary>
public static class ReplayFormat
{
    /// <summary>The first eight bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "SGREPLAY"u8;

    /// <summary>The layout this build writes. Any change to the layout, or to what a field means, takes the
    /// next number. 2 added the language the texts were in; a file of 1 reads as English. 3 added the
    /// simulation version and the run ticket; a file of 1 or 2 reads as <see cref="SimulationVersion.Unversioned"/>
    /// with no ticket.</summary>
    public const ushort Version = 3;

    /// <summary>The oldest layout this build still reads.</summary>
    public const ushort OldestVersion = 1;

    /// <summary>Magic, version, flags, stored length, raw length.</summary>
    public const int PrefixLength = 8 + 2 + 2 + 4 + 4;

    /// <summary>The FNV-1a 64 checksum at the end of the file.</summary>
    public const int ChecksumLength = 8;

    /// <summary>The largest file a reader looks at (and the largest stored body).</summary>
    public const int MaxFileLength = 16 * 1024 * 1024;

    /// <summary>The largest body once unpacked: far above a day of play.</summary>
    public const int MaxRawLength = 64 * 1024 * 1024;

    public const int MaxTextLength = 4096;

    /// <summary>The longest run ticket a file may carry.</summary>
    public const int MaxRunTicketLength = 256;
    public const int MaxAchievements = 64;
    public const int MaxPressesPerFrame = 64;
    public const int MaxScreenSide = 16384;

    /// <summary>A frame stream never holds more frames than this (about 19 hours at 60 frames a second).</summary>
    public const long MaxFrames = 1L << 22;

    /// <summary>Frames between two checkpoint hashes (three seconds at 60 frames a second); the last frame
    /// always has one too.</summary>
    public const int CheckpointInterval = 180;

    /// <summary>Window frame times are handed to the engine on a grid of 2^-20 s (about a microsecond), so a
    /// frame time is stored as a small whole number.</summary>
    public const float FrameTimeGrid = 1f / 1048576f;

    /// <summary>Rounds a measured frame time onto <see cref="FrameTimeGrid"/>; the window host passes the
    /// engine this, and the recording stores it exactly in a few bits.</summary>
    public static float SnapFrameTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return 0;
        // Above a few seconds the engine clamps anyway; the grid holds any value up to 16 s exactly.
        var ticks = MathF.Round(Math.Min(seconds, 16f) * 1048576f);
        return ticks * FrameTimeGrid;
    }
}

/// <summary>Why a replay file could not be read.</summary>
public enum ReplayProblem
{
    /// <summary>Not a Snowguard replay at all (wrong magic, or not even a prefix long).</summary>
    Foreign,

    /// <summary>Written by a newer build: its version is above <see cref="ReplayFormat.Version"/>.</summary>
    NewerVersion,

    /// <summary>Shorter than its prefix says.</summary>
    Truncated,

    /// <summary>The checksum does not match, or a field is out of its range.</summary>
    Damaged,

    /// <summary>Larger than a reader accepts.</summary>
    TooLarge,
}

/// <summary>A replay file that cannot be read; <see cref="Exception.Message"/> is one line for the player.</summary>
public sealed class ReplayFileException(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;
}
