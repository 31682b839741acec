using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Game.Menu;

/// <summary>A small note at the bottom of the screen while the run keeps its progress on this computer because the
/// game-services server could not be used: shown from the moment the platform falls back to the local store
/// until a sign-in reaches the server again (which settles the slot). Asks the platform once a frame and
/// allocates nothing.</summary>
public sealed class ServicesNote : Behaviour
{
    public GameObject? panel;

    protected override void Update()
    {
        if (panel is null) return;
        var show = Runtime.Services is IOnlineStatus { PlaysLocally: true };
        if (panel.ActiveSelf != show) panel.SetActive(show);
    }
}
