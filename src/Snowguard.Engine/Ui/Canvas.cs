using System.Numerics;

namespace Snowguard.Engine.Ui;

/// <summary>Root of a screen-space UI tree. Laid out against a reference resolution and scaled to the
/// window by a mix of width and height (so the menu fits any window shape).</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;

    /// <summary>0 follows the width, 1 the height; 0.5 balances both. Used only when <see cref="Expand"/> is off.</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>Scales so the whole reference rectangle fits the window (extra room on the long side), so
    /// nothing laid out for the reference is ever cut off. On by default.</summary>
    public bool Expand { get; set; } = true;
    public int SortingOrder { get; set; }

    internal override void OnRegistered() => Runtime.Objects.Canvases.Add(this);

    public float ScaleFactor
    {
        get
        {
            var w = Math.Max(1, Runtime.Screen.Width);
            var h = Math.Max(1, Runtime.Screen.Height);
            if (Expand) return Math.Min(w / ReferenceWidth, h / ReferenceHeight);
            var lw = ExactMath.Log2(w / ReferenceWidth);
            var lh = ExactMath.Log2(h / ReferenceHeight);
            return (float)ExactMath.Exp2(lw + (lh - lw) * Match);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units (origin bottom-left).</summary>
    public UiRectangle Rect
    {
        get
        {
            var s = ScaleFactor;
            return new UiRectangle(0, 0, Runtime.Screen.Width / s, Runtime.Screen.Height / s);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
}

/// <summary>An axis-aligned rectangle in canvas units, origin bottom-left.</summary>
public readonly record struct UiRectangle(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;
    public bool Inside(UiRectangle outer) => X >= outer.X - 0.5f && Y >= outer.Y - 0.5f && Right <= outer.Right + 0.5f && Top <= outer.Top + 0.5f;
}
