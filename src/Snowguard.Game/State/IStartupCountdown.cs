namespace Snowguard.Game.State;

/// <summary>The start-up object's countdown to loading the game scene, armed once progress is restored.</summary>
public interface IStartupCountdown
{
    void SetTimer();
}
