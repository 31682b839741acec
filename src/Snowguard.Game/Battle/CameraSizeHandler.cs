using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>Fits the camera once, when the scene starts, so the view always shows the field's full width,
/// and keeps the bottom of the view where the scene was laid out. On a very wide window the view would get
/// too short for the menu above the thrower; it then keeps at least <see cref="minHeight"/> and shows more
/// at the sides, up to <see cref="maxWidth"/> (the trolls' way out must stay out of sight).</summary>
public sealed class CameraSizeHandler : Behaviour
{
    public Camera? cam;
    public float height = 11.25f;
    public float width = 20f;
    public bool keepBottomPos = true;

    /// <summary>The least view height in world units on a wide window; 0 keeps the width on every window.</summary>
    public float minHeight;

    /// <summary>The widest the view may grow to keep <see cref="minHeight"/>; 0 for no limit.</summary>
    public float maxWidth;
    public Transform? thisTransform;
    public float posDiff;
    public Vector3 targetPos;

    /// <summary>Where the object stood as laid out, so a later refit (a window resize) starts from the design.</summary>
    public Vector3 DesignPosition { get; private set; }

    protected override void Awake()
    {
        thisTransform = Transform;
        DesignPosition = Transform.Position;
        UpdateCameraSize();
    }

    public void UpdateCameraSize()
    {
        var w = Math.Max(1, Runtime.Screen.Width);
        var h = Math.Max(1, Runtime.Screen.Height);
        var viewHeight = width / w * h;
        if (viewHeight < minHeight)
        {
            var widest = maxWidth > 0 ? maxWidth / w * h : float.MaxValue;
            viewHeight = MathF.Max(viewHeight, MathF.Min(minHeight, widest));
        }
        cam!.OrthographicSize = viewHeight * 0.5f;
        UpdatePosition();
    }

    public void UpdatePosition()
    {
        posDiff = height * 0.5f - cam!.OrthographicSize;
        var p = thisTransform!.Position;
        targetPos = new Vector3(p.X, p.Y - posDiff, p.Z);
        if (keepBottomPos) thisTransform.Position = targetPos;
    }

    /// <summary>Fits again for a new window size, from the laid-out position (the host calls this on resize;
    /// the game itself fits once).</summary>
    public void Refit()
    {
        if (thisTransform is null) return;
        thisTransform.Position = DesignPosition;
        UpdateCameraSize();
    }
}
