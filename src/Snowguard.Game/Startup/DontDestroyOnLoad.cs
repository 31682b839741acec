using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Game.Startup;

/// <summary>The music keeper: lives for the whole run, silent during the splash, and follows the music switch.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    public const float MusicVolume = 0.25f;

    private AudioSource? music;

    protected override void Awake()
    {
        Gameinformation.musicEnabled = true;
        Gameinformation.effectsEnabled = true;
        Runtime.DontDestroyOnLoad(GameObject);
        music = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (music is null) return;
        if (Runtime.Scenes.ActiveSceneName == SceneNames.LogoScene)
        {
            music.Volume = 0;
            return;
        }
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
