using Snowguard.Engine;

namespace Snowguard.Game.Menu;

/// <summary>The corner's "back to the menu" asks first during a level: the question stops game time while
/// it is open, "Keep playing" closes it and lets time go on, "Leave level" goes to the menu (a fresh game
/// scene), which abandons the level.</summary>
public sealed class LeaveQuestion : Behaviour
{
    /// <summary>The question's panel; hidden until asked.</summary>
    public GameObject? panel;

    /// <summary>Loads the game scene of the build (the menu).</summary>
    public Action? leave;

    private float resumeScale = 1f;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public void Ask()
    {
        if (panel is null || IsOpen) return;
        resumeScale = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        panel.SetActive(true);
    }

    public void KeepPlaying()
    {
        if (!IsOpen) return;
        panel!.SetActive(false);
        Runtime.Time.TimeScale = resumeScale;
    }

    public void Leave()
    {
        if (IsOpen) Runtime.Time.TimeScale = resumeScale;
        panel?.SetActive(false);
        leave?.Invoke();
    }
}
