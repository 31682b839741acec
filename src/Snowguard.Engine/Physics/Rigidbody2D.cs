using System.Numerics;

namespace Snowguard.Engine;

/// <summary>A 2D physics body. Falls under the 2D gravity times its gravity scale unless kinematic.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool Simulated { get; set; } = true;

    internal override void OnRegistered() => Runtime.Objects.Bodies.Add(this);
}
