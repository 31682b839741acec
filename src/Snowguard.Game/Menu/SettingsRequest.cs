using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Menu;

/// <summary>The menu's gear asks for the settings screen, which the window host draws over the game; one
/// per runtime. Where nothing shows the screen (a headless run) the gear does nothing.</summary>
public sealed class SettingsRequest
{
    private static readonly ConditionalWeakTable<Runtime, SettingsRequest> PerRuntime = new();

    private SettingsRequest()
    {
    }

    public static SettingsRequest Of(Runtime runtime) => PerRuntime.GetValue(runtime, static _ => new SettingsRequest());

    /// <summary>Raised when the player asks for the settings.</summary>
    public event Action? Asked;

    public void Ask() => Asked?.Invoke();
}

/// <summary>On the menu's gear: a press asks for the settings screen.</summary>
public sealed class SettingsButton : Behaviour
{
    public void Open() => SettingsRequest.Of(Runtime).Ask();
}
