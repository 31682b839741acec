/*
 * Checks that PresentStock.Add stops at the largest int, and that the save string shows the same
 * total.
 */
using Snowguard.Game;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.State;

[Collection("GameState")]
public sealed class PresentStockTests : IDisposable
{
    public PresentStockTests() => GameState.Reset();

    public void Dispose() => GameState.Reset();

    /// <summary>
    /// 2147483646 + 4 is 3 past the largest int and would wrap to a negative stock; a negative
    /// stock still adds normally, so -3 + 4 gives 1.
    /// </summary>
    [Theory]
    [InlineData(2147483646, 4, int.MaxValue)]
    [InlineData(int.MaxValue, 2, int.MaxValue)]
    [InlineData(5, 2, 7)]
    [InlineData(-3, 4, 1)]
    public void Additions_saturate_instead_of_wrapping(int stock, int added, int expected)
    {
        Gameinformation.Presents = stock;
        PresentStock.Add(added);
        Assert.Equal(expected, Gameinformation.Presents);
        Assert.StartsWith($"0%{expected}|", SaveInformation.GetSaveString());
    }
}
