using Snowguard.Engine;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Menu;

/// <summary>The M key's mute, shown on the game's own sound switches: M turns both off while either is on,
/// and both on again when both are off.</summary>
public static class SoundSwitches
{
    /// <summary>Whether the scene has the switches (the game scene does, the splash does not).</summary>
    public static bool Present(Runtime runtime) =>
        runtime.Find(ObjectNames.Santa)?.GetComponent<SantaController>() is { musicToogle: not null, effectToogle: not null };

    /// <summary>Flips both switches of the game scene; false where there are none (the splash).</summary>
    public static bool ToggleBoth(Runtime runtime)
    {
        var santa = runtime.Find(ObjectNames.Santa)?.GetComponent<SantaController>();
        var music = santa?.musicToogle;
        var effects = santa?.effectToogle;
        if (music is null || effects is null) return false;
        var on = !(music.IsOn || effects.IsOn);
        music.IsOn = on;
        effects.IsOn = on;
        return true;
    }
}
