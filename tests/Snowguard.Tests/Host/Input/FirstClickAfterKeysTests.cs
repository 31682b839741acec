using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Host.Drawing;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Host.Input;

/// <summary>The mouse takes over from the keys on its first click: that click is not spent on hiding the
/// ring or the reticle, it presses what it lands on.</summary>
[Collection("GameState")]
public sealed class FirstClickAfterKeysTests
{
    [Theory]
    [InlineData("Down")]
    [InlineData("Tab")]
    [InlineData("Down,Down")]
    [InlineData("D")]
    public void The_first_click_after_the_keys_presses_the_button_it_lands_on(string keys)
    {
        using var p = new KeysPlayer();
        p.Run.Step(10);
        p.Tap(keys);
        var normal = p.Runtime.Find(ObjectNames.NormalButton)!.GetComponent<UiRect>()!;
        var at = normal.ComputeRect().Center * normal.Canvas!.ScaleFactor;
        p.Frame(f => { f.Presses.Add(at); f.Pointer = at; f.PointerHeld = true; });
        p.Frame(f => { f.Pointer = at; });
        p.Run.Step(3);
        Assert.True(p.Run.Spawner.startSpawning, $"ring {p.Ring}");
    }
}
