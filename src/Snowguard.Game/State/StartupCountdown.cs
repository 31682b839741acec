namespace Snowguard.Game.State;

/// <summary>The frame step of a start-up countdown: 0 is idle, a positive value counts down by the frame
/// time, and a negative one has run out.</summary>
public static class StartupCountdown
{
    /// <summary>Counts <paramref name="timer"/> down by one frame; true in the frame after it ran out, when
    /// the game scene is to be loaded (the timer is then idle again).</summary>
    public static bool Step(ref float timer, float deltaTime)
    {
        if (timer > 0f)
        {
            timer -= deltaTime;
            // A countdown that lands exactly on 0 would read as idle and never open the game.
            if (timer == 0f) timer = -float.Epsilon;
            return false;
        }
        if (!(timer < 0f)) return false;
        timer = 0f;
        return true;
    }
}
