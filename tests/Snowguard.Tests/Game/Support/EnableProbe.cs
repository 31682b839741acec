using Snowguard.Engine;

namespace Snowguard.Tests.Game.Support;

/// <summary>Tells the test when its object becomes active in the scene, to catch the moment something is
/// moved or shown.</summary>
public sealed class EnableProbe : Behaviour
{
    public Action? Enabling { get; set; }

    protected override void OnEnable() => Enabling?.Invoke();
}
