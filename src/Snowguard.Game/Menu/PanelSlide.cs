using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;

namespace Snowguard.Game.Menu;

/// <summary>What a panel's open and close animations move: its fade and its slide from below.</summary>
public sealed class PanelSlide : Component
{
    public Vector2 ShownPosition { get; set; }
    public float SlideDistance { get; set; } = 60f;

    /// <summary>A dimming layer behind the panel that fades with it and takes clicks while it is shown.</summary>
    public UiGroup? Backdrop { get; set; }

    /// <summary>Shows the panel at <paramref name="shown"/> (0 hidden, 1 fully shown).</summary>
    public void Apply(float shown)
    {
        var rect = GameObject.GetComponent<UiRect>();
        var group = GameObject.GetComponent<UiGroup>();
        var eased = 1 - (1 - shown) * (1 - shown);
        if (rect is not null) rect.AnchoredPosition = ShownPosition - new Vector2(0, (1 - eased) * SlideDistance);
        if (group is not null)
        {
            group.Alpha = eased;
            group.BlocksRaycasts = shown >= 0.99f;
        }
        if (Backdrop is not null)
        {
            Backdrop.Alpha = eased;
            Backdrop.BlocksRaycasts = shown > 0.01f;
        }
    }
}
