using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Game.Startup;

/// <summary>The music keeper: lives for the whole run, silent during the splash, and follows the music switch.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    public const float MusicVolume = 0.25f;

    /// <summary>Where the music comes from once the splash is over (made while it shows); none keeps the
    /// source's own clip.</summary>
    public Func<AudioClip>? music;

    private AudioSource? source;

    protected override void Awake()
    {
        Gameinformation.musicEnabled = true;
        Gameinformation.effectsEnabled = true;
        Runtime.DontDestroyOnLoad(GameObject);
        source = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (source is not { } music) return;
        if (Runtime.Scenes.ActiveSceneName == SceneNames.LogoScene)
        {
            music.Volume = 0;
            return;
        }
        if (music.Clip is null && this.music is { } made) music.Clip = made();
        if (Gameinformation.musicEnabled)
        {
            if (music.Volume == 0)
            {
                music.Volume = MusicVolume;
                music.Play();
            }
            return;
        }
        music.Volume = 0;
        music.Stop();
    }
}
