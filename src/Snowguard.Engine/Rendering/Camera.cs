/*
 * Derives a world-space view rectangle from the object's position, the half height and the current
 * screen size, and maps points between pixels and world through it. Nothing is cached here, so a
 * moved camera or resized window counts from the next call. Rotation and scale are not read.
 */
using System.Numerics;

namespace Snowguard.Engine;

/// <summary>An orthographic camera looking down -z at its object's position.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color4 Background { get; set; } = Color4.Black;
    public bool IsMain { get; set; } = true;

    internal override void OnRegistered() => Runtime.Objects.Cameras.Add(this);

    /// <summary>
    /// A height of zero or less gives a square view instead of a division by zero.
    /// </summary>
    public float Aspect => Runtime.Screen.Height <= 0 ? 1f : (float)Runtime.Screen.Width / Runtime.Screen.Height;

    public (Vector2 Min, Vector2 Max) ViewRect
    {
        get
        {
            var p = Transform.Position;
            var h = OrthographicSize;
            // With size 5 on a 1280x720 screen the half width is 5 * 1.778 = 8.89, so the view is
            // about 17.78 by 10 units.
            var w = h * Aspect;
            return (new Vector2(p.X - w, p.Y - h), new Vector2(p.X + w, p.Y + h));
        }
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to a world point at the given depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (min, max) = ViewRect;
        // At least 1, because both sizes are divisors below.
        var sw = Math.Max(1, Runtime.Screen.Width);
        var sh = Math.Max(1, Runtime.Screen.Height);
        return new Vector3(min.X + screen.X / sw * (max.X - min.X), min.Y + screen.Y / sh * (max.Y - min.Y), screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var (min, max) = ViewRect;
        return new Vector2((world.X - min.X) / (max.X - min.X) * Runtime.Screen.Width,
            (world.Y - min.Y) / (max.Y - min.Y) * Runtime.Screen.Height);
    }

    public bool Sees((Vector2 Min, Vector2 Max) b)
    {
        var (min, max) = ViewRect;
        // Edges count as seen, so a box that only touches the view passes.
        return b.Max.X >= min.X && b.Min.X <= max.X && b.Max.Y >= min.Y && b.Min.Y <= max.Y;
    }
}
