namespace Snowguard.Host.Input;

/// <summary>What a frame's input asks of a playing recording (<see cref="InputRouter.RouteReplay"/>):
/// pause or resume, one frame on while paused, a speed (0 leaves it), back to the game; and what it asks of
/// the host meanwhile (fullscreen, the mute).</summary>
public readonly record struct ReplayControls(bool TogglePause, bool StepOne, int Speed, bool Back, HostCommands Commands);
