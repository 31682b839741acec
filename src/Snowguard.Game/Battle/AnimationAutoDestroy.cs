using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Game.Battle;

/// <summary>One-shot effects remove themselves once their animation has played (plus a short delay), and
/// keep quiet when sound effects are off.</summary>
public sealed class AnimationAutoDestroy : Behaviour
{
    public float delay = 1f;

    protected override void Awake()
    {
        var sound = GetComponent<AudioSource>();
        if (!Gameinformation.effectsEnabled && sound is not null) sound.Stop();
        var length = GetComponent<Animator>()?.CurrentStateDuration ?? 0f;
        Runtime.Destroy(GameObject, length + delay);
    }
}
