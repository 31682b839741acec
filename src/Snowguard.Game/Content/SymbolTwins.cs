using Snowguard.Engine;

namespace Snowguard.Game.Content;

/// <summary>The two looks of every picture that shows a present's colour: plain, and with the colour's emblem
/// (<see cref="Art.Painters.EmblemPainter"/>). A twin has its plain picture's name and size, so swapping one
/// for the other changes nothing the game reads.</summary>
public sealed class SymbolTwins
{
    private readonly Dictionary<Sprite, Sprite> marked = new();
    private readonly Dictionary<Sprite, Sprite> plain = new();

    public int Count => marked.Count;

    public void Add(Sprite plainLook, Sprite markedLook)
    {
        if (plainLook.Name != markedLook.Name) throw new ArgumentException($"{markedLook.Name} is no twin of {plainLook.Name}", nameof(markedLook));
        marked.Add(plainLook, markedLook);
        plain.Add(markedLook, plainLook);
    }

    public void AddAll(Sprite[] plainLooks, Sprite[] markedLooks)
    {
        for (var i = 0; i < plainLooks.Length; i++) Add(plainLooks[i], markedLooks[i]);
    }

    /// <summary>The picture in the look asked for: its twin, or itself when it already has that look or has no
    /// twin at all.</summary>
    public Sprite Look(Sprite sprite, bool symbols) =>
        (symbols ? marked : plain).TryGetValue(sprite, out var other) ? other : sprite;

    /// <summary>Whether <paramref name="sprite"/> is one of the marked looks.</summary>
    public bool IsMarked(Sprite sprite) => plain.ContainsKey(sprite);

    /// <summary>Puts every picture of <paramref name="sprites"/> in the look asked for, in place.</summary>
    public void Apply(Sprite[] sprites, bool symbols)
    {
        for (var i = 0; i < sprites.Length; i++) sprites[i] = Look(sprites[i], symbols);
    }
}
