namespace Snowguard.Host;

/// <summary>The host's balance of the two sound groups. The game sets each source's own volume (the music
/// keeper holds the music at its quarter volume); these multiply it.</summary>
public sealed record AudioMix
{
    public float Master { get; init; } = 1f;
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
