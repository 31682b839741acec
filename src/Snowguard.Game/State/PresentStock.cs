namespace Snowguard.Game.State;

/// <summary>Adding to the presents in stock. The count saturates at <see cref="int.MaxValue"/> instead of
/// wrapping round to a negative stock (which would then be saved).</summary>
public static class PresentStock
{
    public static void Add(int n)
    {
        var sum = (long)Gameinformation.Presents + n;
        Gameinformation.Presents = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
