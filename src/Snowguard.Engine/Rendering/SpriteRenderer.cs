using System.Numerics;

namespace Snowguard.Engine;

/// <summary>Draws a sprite at its object's placement. Whether any camera sees it is worked out each frame
/// in the visibility phase; the "stops being visible" call comes on the transition.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }

    /// <summary>The sprite stands still and keeps its look while its scene is up (the sky, the hills): a host
    /// may draw it once into a kept picture and show that, drawing it again only when something it drew
    /// changed. A hint; a host that keeps nothing draws it as any other.</summary>
    public bool Still { get; set; }

    /// <summary>Seen by at least one camera in the last visibility phase.</summary>
    public bool IsVisible { get; internal set; }

    internal override void OnRegistered() => Runtime.Objects.Renderers.Add(this);

    public bool ShouldDraw => Enabled && Sprite is not null && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>World-space bounds (rotation ignored), or an empty box when there is no sprite.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var p = Transform.Position;
            if (Sprite is null) return (new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            var s = Transform.LossyScale;
            var size = Sprite.WorldSize;
            var w = size.X * MathF.Abs(s.X);
            var h = size.Y * MathF.Abs(s.Y);
            var px = s.X >= 0 ? Sprite.Pivot.X : 1 - Sprite.Pivot.X;
            var py = s.Y >= 0 ? Sprite.Pivot.Y : 1 - Sprite.Pivot.Y;
            var min = new Vector2(p.X - px * w, p.Y - py * h);
            return (min, min + new Vector2(w, h));
        }
    }
}
