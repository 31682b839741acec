namespace Snowguard.Engine;

/// <summary>A behaviour that animation events call. An animator binds each event of its controller to the
/// operations its object's receivers name for it when the object is created (or the controller changes),
/// and refuses an event that no receiver takes: a misnamed event fails when the scene is built, not in the
/// middle of a game.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>The operation an event of this name calls on this behaviour, or null if it takes no such event.</summary>
    Action? AnimationEventHandler(string eventName);
}
