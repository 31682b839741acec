using Snowguard.Engine;
using Snowguard.Engine.Ui;

namespace Snowguard.Game.Menu;

/// <summary>Shows a sound toggle's state: the icon dims and a slash crosses it while the toggle is off.</summary>
public sealed class ToggleLook : Behaviour
{
    public UiToggle? toggle;
    public UiImage? icon;
    public GameObject? slash;

    protected override void Update()
    {
        if (toggle is null) return;
        var on = toggle.IsOn;
        if (icon is not null) icon.Color = on ? Color4.White : new Color4(1, 1, 1, 0.45f);
        slash?.SetActive(!on);
    }
}
