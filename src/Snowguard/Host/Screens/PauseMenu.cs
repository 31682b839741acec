using System.Numerics;
using Raylib_cs;

namespace Snowguard.Host.Screens;

/// <summary>The pause menu's choices, top to bottom.</summary>
public enum PauseChoice { Resume, Settings, MainMenu, Quit }

/// <summary>The pause screen's small menu, its layout and what a press on it means, apart from its drawing
/// (<see cref="PauseOverlay"/>). "Main menu" is offered only during a level (it asks the level's own
/// question first). Layout is in window pixels (origin top left), in units of a 1280×720 window.</summary>
public sealed class PauseMenu
{
    public const float PanelWidth = 520f;
    public const float ButtonWidth = 340f;
    public const float ButtonHeight = 62f;
    public const float ButtonGap = 16f;

    private readonly Rectangle[] buttons = new Rectangle[4];
    private readonly bool[] shown = new bool[4];

    /// <summary>Where the pointer is over the window, for the hover look.</summary>
    public Vector2? Hover { get; set; }

    /// <summary>The ids the menu's buttons have in the host's focus ring.</summary>
    public static int FocusId(PauseChoice c) => 200 + (int)c;

    public Rectangle Panel { get; private set; }
    public Rectangle TitleBox { get; private set; }
    public Rectangle HintBox { get; private set; }
    public float Unit { get; private set; } = 1f;

    /// <summary>Whether a level is under way, so "Main menu" is offered.</summary>
    public bool InLevel { get; private set; }

    public bool Shows(PauseChoice c) => shown[(int)c];

    public Rectangle Button(PauseChoice c) => buttons[(int)c];

    public void Lay(int width, int height, bool inLevel)
    {
        InLevel = inLevel;
        var u = OverlayKit.Unit(width, height);
        Unit = u;
        var count = inLevel ? 4 : 3;
        var panelHeight = 130f + count * ButtonHeight + (count - 1) * ButtonGap + 76f;
        var panel = OverlayKit.Centered(width, height, PanelWidth * u, panelHeight * u);
        Panel = panel;
        TitleBox = new Rectangle(panel.X, panel.Y + 24f * u, panel.Width, 84f * u);
        var y = panel.Y + 130f * u;
        var x = panel.X + (PanelWidth - ButtonWidth) / 2f * u;
        for (var i = 0; i < buttons.Length; i++)
        {
            shown[i] = inLevel || (PauseChoice)i != PauseChoice.MainMenu;
            if (!shown[i]) continue;
            buttons[i] = new Rectangle(x, y, ButtonWidth * u, ButtonHeight * u);
            y += (ButtonHeight + ButtonGap) * u;
        }
        HintBox = new Rectangle(panel.X, y - ButtonGap * u + 12f * u, panel.Width, 50f * u);
    }

    /// <summary>Offers the shown buttons to the host's focus ring (Resume first).</summary>
    public void Offer(OverlayFocus focus)
    {
        for (var i = 0; i < buttons.Length; i++)
            if (shown[i]) focus.Offer(FocusId((PauseChoice)i), buttons[i], first: i == (int)PauseChoice.Resume);
    }

    /// <summary>The choice under a point of the window; <paramref name="onPanel"/> tells a miss on the panel
    /// (nothing happens) from one beside it (which resumes, as a click on the paused game always did).</summary>
    public PauseChoice? At(Vector2 window, out bool onPanel)
    {
        onPanel = Raylib.CheckCollisionPointRec(window, Panel);
        for (var i = 0; i < buttons.Length; i++)
            if (shown[i] && Raylib.CheckCollisionPointRec(window, buttons[i])) return (PauseChoice)i;
        return null;
    }
}
