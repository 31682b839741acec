using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>Falling snow in the background: its flakes (the object's children) drift down and sideways and
/// wrap around the view. Moves existing objects only, so it costs nothing to the garbage collector. It rests
/// while a letter waits, as the stars do (<see cref="Twinkle"/>).</summary>
public sealed class Snowfall : Behaviour
{
    public float fallSpeed = 0.6f;
    public float sway = 0.3f;
    public float top = 7f;
    public float bottom = -6f;
    public float halfWidth = 11f;

    /// <summary>Seeds the flakes' phases; the scenery never draws from the runtime's random source.</summary>
    public int seed = 1;

    /// <summary>Shared with the sky's stars: whether a letter is up.</summary>
    public LetterWatch? letter;

    private float[] phase = Array.Empty<float>();

    // Each flake's share of the fall speed never changes, so its sine is taken once, not every frame.
    private float[] pace = Array.Empty<float>();

    protected override void Start()
    {
        phase = new float[Transform.ChildCount];
        pace = new float[phase.Length];
        var random = new SeededRandom(seed);
        for (var i = 0; i < phase.Length; i++)
        {
            phase[i] = random.Range(0f, 6.28f);
            pace[i] = 0.7f + 0.3f * ExactMath.Sin(phase[i] * 3.1f);
        }
    }

    protected override void Update()
    {
        if (letter?.IsUp(Runtime) ?? false) return;
        var dt = Runtime.Time.DeltaTime;
        var t = Runtime.Time.TimeSinceStart;
        for (var i = 0; i < Transform.ChildCount && i < phase.Length; i++)
        {
            var flake = Transform.GetChild(i);
            var p = flake.LocalPosition;
            var speed = fallSpeed * pace[i];
            p.Y -= speed * dt;
            p.X += ExactMath.Sin(t * 0.9f + phase[i]) * sway * dt;
            if (p.Y < bottom) p.Y = top;
            if (p.X > halfWidth) p.X = -halfWidth;
            else if (p.X < -halfWidth) p.X = halfWidth;
            flake.LocalPosition = p;
        }
    }
}
