using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>A slow twinkle on a star: its alpha breathes. While a letter waits the sky rests (the stars keep
/// the light they had), so a window can leave the letter's picture as it is instead of drawing it again for
/// a star's breath.</summary>
public sealed class Twinkle : Behaviour
{
    public float period = 3f;
    public float offset;

    /// <summary>Shared by the sky's stars: whether a letter is up, looked up once a frame for all of them.</summary>
    public LetterWatch? letter;

    private SpriteRenderer? sr;

    protected override void Awake() => sr = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (sr is null || (letter?.IsUp(Runtime) ?? false)) return;
        var t = Runtime.Time.TimeSinceStart / period + offset;
        var c = sr.Color;
        sr.Color = c with { A = 0.55f + 0.45f * (0.5f + 0.5f * ExactMath.Sin(t * ExactMath.Tau)) };
    }
}

/// <summary>Whether the result letter is on show, found once a frame however many ask.</summary>
public sealed class LetterWatch
{
    private long frame = -1;
    private bool up;

    public bool IsUp(Runtime runtime)
    {
        if (runtime.Time.FrameCount != frame)
        {
            frame = runtime.Time.FrameCount;
            up = runtime.Find(ObjectNames.Letter) is not null;
        }
        return up;
    }
}
