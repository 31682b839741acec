using Snowguard.Game.Content.Art.Packing;
using Snowguard.Game.Content.Art.Painters;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Catalogs;

/// <summary>Plans the medals, clothing pieces, portraits and covers.</summary>
internal static class CollectionCatalog
{
    /// <summary>Medals are drawn at 192 pixels a unit, big enough for a UI image of about 190 pixels.</summary>
    public const float Ppu = 192f;

    /// <summary>Clothing pieces show at most about 80 pixels across (the collection, the reveal over the present).</summary>
    public const float PiecePpu = 120f;

    private static readonly string[] ColourNames = ["blue", "green", "purple", "yellow"];
    private static readonly string[] PieceNames = ["hat", "torso", "legs"];
    private static readonly string[] CostumeNames = ["red", "blue", "green", "purple", "yellow"];

    public static Func<CollectionArt> Plan(SpriteSheet sheet)
    {
        var medal = Frame.Centre(1.02f, 1.02f);
        var badge = sheet.Add("achievement_badge", new Frame(-0.65f, -0.85f, 0.65f, 0.65f), Ppu, AchievementPainter.Rosette);
        var seal = sheet.Add("letter_seal", new Frame(-0.65f, -0.85f, 0.65f, 0.65f), 128f, AchievementPainter.Seal);
        var icons = Enumerable.Range(0, AchievementPainter.Count)
            .Select(i => sheet.Add($"achievement_{AchievementPainter.Names[i]}", medal, Ppu, c => AchievementPainter.Icon(c, i)))
            .ToArray();

        var pieces = new SpriteSlot[12];
        var silhouettes = new SpriteSlot[12];
        var marked = new SpriteSlot[12];
        for (var colour = 0; colour < 4; colour++)
        {
            for (var piece = 0; piece < 3; piece++)
            {
                var tint = Palette.Costumes[colour + 1];
                var p = piece;
                var index = colour * 3 + piece;
                var name = $"piece_{ColourNames[colour]}_{PieceNames[piece]}";
                // Both looks keep the whole square, so a piece stands the same size with or without its label.
                pieces[index] = sheet.Add(name, Frame.Centre(1f, 1f), PiecePpu, c => CollectionPainter.Piece(c, tint, p), trim: false);
                // The collection's colours are the presents' colours 1 to 4, so a piece carries the same emblem.
                var emblem = colour + 1;
                marked[index] = sheet.Add(name, Frame.Centre(1f, 1f), PiecePpu, c =>
                {
                    CollectionPainter.Piece(c, tint, p);
                    EmblemPainter.Label(c, emblem, tint, CollectionPainter.PieceLabelCentre, CollectionPainter.PieceLabelRadius);
                }, trim: false);
                silhouettes[index] = sheet.Add(name + "_missing", Frame.Centre(1f, 1f), PiecePpu, c =>
                {
                    CollectionPainter.Piece(c, tint, p);
                    c.Monochrome(Palette.ButtonDisabled, 0.45f);
                });
            }
        }

        var portraits = Palette.Costumes.Select((coat, i) =>
            sheet.Add($"portrait_{CostumeNames[i]}", new Frame(-0.55f, -0.55f, 0.55f, 0.75f), Ppu, c => CollectionPainter.Portrait(c, coat))).ToArray();
        var lockCover = sheet.Add("cover_lock", medal, Ppu, CollectionPainter.Lock);
        var reindeerCover = sheet.Add("cover_reindeer", medal, Ppu, CollectionPainter.ReindeerCover);
        var reindeerMedal = sheet.Add("medal_reindeer", medal, Ppu, CollectionPainter.ReindeerMedal);

        return () => new CollectionArt(
            badge.Sprite,
            CharacterCatalog.Sprites(icons),
            CharacterCatalog.Sprites(pieces),
            CharacterCatalog.Sprites(silhouettes),
            CharacterCatalog.Sprites(marked),
            CharacterCatalog.Sprites(portraits),
            lockCover.Sprite,
            reindeerCover.Sprite,
            reindeerMedal.Sprite,
            seal.Sprite);
    }
}
