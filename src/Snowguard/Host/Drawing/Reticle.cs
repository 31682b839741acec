using System.Numerics;

namespace Snowguard.Host.Drawing;

/// <summary>Where a throw from the keyboard or a gamepad goes: a point on the screen (engine screen pixels,
/// origin bottom left) that the arrows, WASD, the d-pad and the left stick move. Its speed is measured in
/// screen heights, so it feels the same in any window: it starts slow for fine aim and speeds up while a
/// way is held. Shown only while the keyboard or a pad aims; the mouse hides it.</summary>
public sealed class Reticle
{
    /// <summary>Screen heights a second at first, and once held for <see cref="RampSeconds"/>.</summary>
    public const float SlowSpeed = 0.45f;

    public const float FastSpeed = 1.2f;

    public const float RampSeconds = 0.6f;

    /// <summary>Stick deflection below this is rest (worn sticks drift).</summary>
    public const float DeadZone = 0.2f;

    private bool placed;
    private float heldFor;

    public Vector2 Position { get; private set; }

    public bool Visible { get; private set; }

    /// <summary>Shows the reticle: where it was last, or at first on the trolls' way right of the thrower.</summary>
    public void Show(int width, int height)
    {
        if (!placed) Position = new Vector2(width * 0.72f, height * 0.3f);
        placed = true;
        Visible = true;
        Clamp(width, height);
    }

    public void Hide()
    {
        Visible = false;
        heldFor = 0;
    }

    /// <summary>Moves by a way held for <paramref name="seconds"/>: keys give a unit way per axis, a stick
    /// its deflection (gentle deflections aim finely). A way of zero lets the speed ramp start over.</summary>
    public void Move(Vector2 way, float seconds, int width, int height)
    {
        var length = way.Length();
        if (length < 1e-4f || seconds <= 0)
        {
            if (length < 1e-4f) heldFor = 0;
            return;
        }
        if (length > 1) way /= length;
        heldFor += seconds;
        var ramp = Math.Clamp(heldFor / RampSeconds, 0f, 1f);
        var speed = (SlowSpeed + (FastSpeed - SlowSpeed) * ramp * ramp) * height;
        Position += way * (speed * seconds);
        Clamp(width, height);
    }

    /// <summary>A stick's deflection as a way: nothing inside the dead zone, then rising from 0 so a small
    /// push aims finely.</summary>
    public static Vector2 StickWay(Vector2 stick)
    {
        var length = stick.Length();
        if (length <= DeadZone) return Vector2.Zero;
        var scaled = MathF.Min(1, (length - DeadZone) / (1 - DeadZone));
        return stick / length * (scaled * scaled);
    }

    private void Clamp(int width, int height) =>
        Position = new Vector2(Math.Clamp(Position.X, 1, Math.Max(1, width - 2)), Math.Clamp(Position.Y, 1, Math.Max(1, height - 2)));
}
