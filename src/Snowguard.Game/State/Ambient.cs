using Snowguard.Engine;

namespace Snowguard.Game.State;

/// <summary>The runtime behind the save helpers' parameterless calls (<c>SaveInformation.SaveCloud()</c>,
/// <c>LoadLocal()</c>, the boolean-array short forms). Those calls have no object to take a runtime from;
/// everything else in the game passes the runtime it holds and never reads this. Per thread: a host or a
/// test sets it for the runtime it steps on its thread, and clears it when that runtime ends.</summary>
public static class Ambient
{
    [ThreadStatic] private static Runtime? current;

    public static Runtime Runtime => current ?? throw new InvalidOperationException("no runtime is running on this thread");

    public static Runtime? Current => current;

    public static void Set(Runtime? runtime) => current = runtime;
}
