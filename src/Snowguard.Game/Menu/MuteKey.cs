using Snowguard.Engine;

namespace Snowguard.Game.Menu;

/// <summary>The M key flips the game's sound switches (<see cref="SoundSwitches"/>) inside the game's own
/// frame, from the key the engine received: the switches are part of the game state, so a recording holds
/// the key and its playback flips them on the same frame.</summary>
public sealed class MuteKey : Behaviour
{
    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.M)) SoundSwitches.ToggleBoth(Runtime);
    }
}
