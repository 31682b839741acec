using System.Numerics;

namespace Snowguard.Engine.Ui;

/// <summary>Placement of a UI element inside its parent's rectangle: anchors (0..1 of the parent), a pivot,
/// a position of the pivot relative to the anchors, and a size added to the anchors' span. The object's
/// local scale scales the element about its pivot (panel pops and slides use it).</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>A fixed-size element anchored at one point of its parent.</summary>
    public static UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) => new()
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        Pivot = pivot ?? anchor,
        AnchoredPosition = position,
        SizeDelta = size,
    };

    /// <summary>Stretches over the parent, inset by a margin on every side.</summary>
    public static UiRect Fill(float margin = 0) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        Pivot = new Vector2(0.5f, 0.5f),
        AnchoredPosition = Vector2.Zero,
        SizeDelta = new Vector2(-2 * margin, -2 * margin),
    };

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in canvas units.</summary>
    public UiRectangle ComputeRect()
    {
        var parentRect = ParentRect();
        var aMin = new Vector2(parentRect.X + AnchorMin.X * parentRect.Width, parentRect.Y + AnchorMin.Y * parentRect.Height);
        var aMax = new Vector2(parentRect.X + AnchorMax.X * parentRect.Width, parentRect.Y + AnchorMax.Y * parentRect.Height);
        var size = aMax - aMin + SizeDelta;
        var anchorRef = aMin + (aMax - aMin) * Pivot;
        var pivotPos = anchorRef + AnchoredPosition;
        var s = Transform.LocalScale;
        var w = size.X * s.X;
        var h = size.Y * s.Y;
        return new UiRectangle(pivotPos.X - Pivot.X * w, pivotPos.Y - Pivot.Y * h, w, h);
    }

    private UiRectangle ParentRect()
    {
        var p = Transform.Parent;
        while (p is not null)
        {
            var r = p.GameObject.GetComponent<UiRect>();
            if (r is not null) return r.ComputeRect();
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null) return c.Rect;
            p = p.Parent;
        }
        var own = GameObject.GetComponent<Canvas>();
        return own?.Rect ?? new UiRectangle(0, 0, 0, 0);
    }
}
