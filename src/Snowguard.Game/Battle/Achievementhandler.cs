using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Game.Battle;

/// <summary>Plays the achievement pop-up's chime when sound effects are on.</summary>
public sealed class Achievementhandler : Behaviour
{
    protected override void Awake()
    {
        if (Gameinformation.effectsEnabled) GetComponent<AudioSource>()?.Play();
    }
}
