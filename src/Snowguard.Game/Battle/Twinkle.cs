using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>A slow twinkle on a star: its alpha breathes.</summary>
public sealed class Twinkle : Behaviour
{
    public float period = 3f;
    public float offset;

    private SpriteRenderer? sr;

    protected override void Awake() => sr = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (sr is null) return;
        var t = Runtime.Time.TimeSinceStart / period + offset;
        var c = sr.Color;
        sr.Color = c with { A = 0.55f + 0.45f * (0.5f + 0.5f * ExactMath.Sin(t * ExactMath.Tau)) };
    }
}
