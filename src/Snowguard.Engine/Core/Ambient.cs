namespace Snowguard.Engine;

/// <summary>The one ambient handle: the static classes the game requires (its save and load helpers) reach
/// the running runtime through it. A host or a test sets it when it creates a runtime.</summary>
public static class Ambient
{
    [ThreadStatic] private static Runtime? current;

    public static Runtime Runtime => current ?? throw new InvalidOperationException("no runtime is running");

    public static Runtime? Current => current;

    public static void Set(Runtime? runtime) => current = runtime;
}
