using System.Diagnostics;
using Snowguard.Engine;
using Snowguard.Game.Content.Audio.Effects;
using Snowguard.Game.Content.Audio.Music;
using Snowguard.Game.Content.Audio.Synth;

namespace Snowguard.Game.Content.Audio;

/// <summary>Every sound of the game, synthesized once at start-up. The clips are mono at 22050 Hz: the game's
/// sounds are soft and bell-like with nothing worth keeping above 10 kHz, and half the rate halves the build time.
/// Effects peak near -3 dBFS; the music sits near -12 dBFS so it stays under them.</summary>
public sealed class GameSounds
{
    public const int SampleRate = 22050;
    public const float EffectPeakDecibels = -3f;
    public const float MusicPeakDecibels = -12f;

    private static readonly Lazy<GameSounds> SharedSet = new(Build);

    private GameSounds(IReadOnlyList<AudioClip> effects, AudioClip music, TimeSpan buildTime)
    {
        Effects = effects;
        Music = music;
        BuildTime = buildTime;
        All = [.. effects, music];
        AudioClip Named(string name) => effects.Single(c => c.Name == name);
        Throw = Named(nameof(Throw));
        Splash = Named(nameof(Splash));
        Achievement = Named(nameof(Achievement));
        Freeze = Named(nameof(Freeze));
        Reward = Named(nameof(Reward));
        PresentOpen = Named(nameof(PresentOpen));
        Click = Named(nameof(Click));
        Damage = Named(nameof(Damage));
        Victory = Named(nameof(Victory));
        Defeat = Named(nameof(Defeat));
    }

    /// <summary>The set the game plays from, built on first use.</summary>
    public static GameSounds Shared => SharedSet.Value;

    public AudioClip Throw { get; }
    public AudioClip Splash { get; }
    public AudioClip Achievement { get; }
    public AudioClip Freeze { get; }
    public AudioClip Reward { get; }
    public AudioClip PresentOpen { get; }
    public AudioClip Click { get; }
    public AudioClip Damage { get; }
    public AudioClip Victory { get; }
    public AudioClip Defeat { get; }

    /// <summary>The carol, made to loop: play it with looping on.</summary>
    public AudioClip Music { get; }

    public IReadOnlyList<AudioClip> Effects { get; }
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>How long synthesizing this set took.</summary>
    public TimeSpan BuildTime { get; }

    /// <summary>Synthesizes a fresh set. Each clip is built on its own thread; the seeded noise keeps every build
    /// identical however the threads run.</summary>
    public static GameSounds Build()
    {
        var clock = Stopwatch.StartNew();
        (string Name, Func<int, SampleBuffer> Make)[] recipes =
        [
            (nameof(Throw), ImpactSounds.Throw),
            (nameof(Splash), ImpactSounds.Splash),
            (nameof(Achievement), ChimeSounds.Achievement),
            (nameof(Freeze), ChimeSounds.Freeze),
            (nameof(Reward), ChimeSounds.Reward),
            (nameof(PresentOpen), ChimeSounds.PresentOpen),
            (nameof(Click), ImpactSounds.Click),
            (nameof(Damage), ImpactSounds.Damage),
            (nameof(Victory), FanfareSounds.Victory),
            (nameof(Defeat), FanfareSounds.Defeat),
        ];
        var effects = new AudioClip[recipes.Length];
        AudioClip? music = null;
        Parallel.Invoke(
            () => music = Mastering.FinishLoop(nameof(Music), CarolArrangement.Render(SampleRate), MusicPeakDecibels),
            () => Parallel.For(0, recipes.Length, r =>
                effects[r] = Mastering.FinishEffect(recipes[r].Name, recipes[r].Make(SampleRate), EffectPeakDecibels)));
        return new GameSounds(effects, music!, clock.Elapsed);
    }
}
