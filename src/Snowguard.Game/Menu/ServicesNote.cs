using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;

namespace Snowguard.Game.Menu;

/// <summary>A small note at the bottom of the screen while the run keeps its progress on this computer because the
/// game-services server could not be used: shown from the moment the platform falls back to the local store
/// until a sign-in reaches the server again (which settles the slot). Asks the platform once a frame and
/// allocates nothing.</summary>
public sealed class ServicesNote : Behaviour
{
    public GameObject? panel;

    /// <summary>The note's line, and what it says: progress kept here, or scores waiting to be sent as well.</summary>
    public UiText? text;
    public string playingLocally = "";
    public string scoresWaiting = "";

    protected override void Update()
    {
        if (panel is null) return;
        var status = Runtime.Services as IOnlineStatus;
        var show = status is { PlaysLocally: true };
        if (panel.ActiveSelf != show) panel.SetActive(show);
        if (!show || text is null) return;
        var line = status!.ScoresWaiting ? scoresWaiting : playingLocally;
        if (!ReferenceEquals(text.Text, line)) text.Text = line;
    }
}
