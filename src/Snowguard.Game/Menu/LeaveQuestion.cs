using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>Leaving a level asks first, whether for the menu (the corner's button, the pause screen's "Main
/// menu") or for the desktop (the pause screen's "Quit"): the question stops game time while it is open,
/// "Keep playing" closes it and lets time go on, the other answer leaves: to the menu (a fresh game scene),
/// or it marks the quit taken for the host to close the window. Either way the level is abandoned. Its words
/// are written when it is asked, in the language of that moment.</summary>
public sealed class LeaveQuestion : Behaviour
{
    /// <summary>The question's panel; hidden until asked.</summary>
    public GameObject? panel;

    /// <summary>Loads the game scene of the build (the menu).</summary>
    public Action? leave;

    /// <summary>The title and the leaving button's label, which say where the player is going.</summary>
    public UiText? title;
    public UiText? line;
    public UiText? keepLabel;
    public UiText? leaveLabel;

    private float resumeScale = 1f;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    /// <summary>The open question leads to the desktop, not the menu.</summary>
    public bool AsksToQuit { get; private set; }

    /// <summary>The player answered "Quit": the host closes the window.</summary>
    public bool QuitTaken { get; private set; }

    public void Ask() => Ask(quit: false);

    public void Ask(bool quit)
    {
        if (panel is null || IsOpen) return;
        AsksToQuit = quit;
        var texts = Runtime.Texts();
        if (title is not null) title.Text = texts[quit ? TextKey.QuitTitle : TextKey.LeaveTitle];
        if (line is not null) line.Text = texts[TextKey.LeaveLine];
        if (keepLabel is not null) keepLabel.Text = texts[TextKey.KeepPlaying];
        if (leaveLabel is not null) leaveLabel.Text = texts[quit ? TextKey.QuitGame : TextKey.LeaveLevel];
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
        if (IsOpen && AsksToQuit)
        {
            // Time stays still: the window closes on this frame's answer.
            QuitTaken = true;
            panel!.SetActive(false);
            return;
        }
        if (IsOpen) Runtime.Time.TimeScale = resumeScale;
        panel?.SetActive(false);
        leave?.Invoke();
    }
}
