namespace Snowguard.Host.Audio;

/// <summary>The host's balance of the two sound groups: the player's volumes (master, music, effects). The
/// game sets each source's own volume (the music keeper holds the music at its quarter volume, and the
/// game's music and effects switches silence theirs); these multiply it.</summary>
public sealed record AudioMix
{
    public float Master { get; init; } = 1f;

    /// <summary>M where the game shows no sound switches: everything silent whatever the volumes.</summary>
    public bool Muted { get; init; }

    /// <summary>What the whole output is multiplied by.</summary>
    public float Output => Muted ? 0f : Math.Clamp(float.IsFinite(Master) ? Master : 1f, 0f, 1f);
    public float Music { get; init; } = 1f;
    public float Effects { get; init; } = 1f;

    /// <summary>The music's share while the game is paused.</summary>
    public float PausedMusic { get; init; } = 0.35f;

    public float VolumeOf(float sourceVolume, bool isMusic, bool paused)
    {
        var v = Math.Clamp(float.IsFinite(sourceVolume) ? sourceVolume : 0f, 0f, 1f);
        return isMusic ? v * Music * (paused ? PausedMusic : 1f) : v * Effects;
    }
}
