namespace Snowguard.Game.Battle;

/// <summary>The nine achievements. A damaged store can hand back a shorter array: missing entries count as
/// not held, and the array is always widened back to nine before it is written.</summary>
public static class Achievements
{
    public const int Count = 9;

    public static bool[] Held(bool[]? stored)
    {
        if (stored is { Length: >= Count }) return stored;
        var full = new bool[Count];
        if (stored is not null) Array.Copy(stored, full, stored.Length);
        return full;
    }

    public static bool IsHeld(bool[]? stored, int k) => stored is not null && k >= 0 && k < stored.Length && stored[k];

    public static int CountHeld(bool[]? stored)
    {
        var n = 0;
        for (var k = 0; k < Count; k++)
            if (IsHeld(stored, k)) n++;
        return n;
    }
}

/// <summary>What a medal's pop-up marks: a medal won for the first time, the ninth (which brings the
/// reindeer), or one already held (a quieter pop-up).</summary>
public enum AchievementMoment
{
    New,
    AllNine,
    Repeat,
}
