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

    private static readonly string[] PieceNames = ["hat", "torso", "legs"];

    public static Func<CollectionArt> Plan(SpriteSheet sheet)
    {
        var medal = Frame.Centre(1.02f, 1.02f);
        var badge = sheet.Add("achievement_badge", new Frame(-0.65f, -0.85f, 0.65f, 0.65f), Ppu, AchievementPainter.Rosette);
        var seal = sheet.Add("letter_seal", new Frame(-0.65f, -0.85f, 0.65f, 0.65f), 128f, AchievementPainter.Seal);
        var icons = Enumerable.Range(0, AchievementPainter.Count)
            .Select(i => sheet.Add($"achievement_{AchievementPainter.Names[i]}", medal, Ppu, c => AchievementPainter.Icon(c, i)))
            .ToArray();

        var collected = PresentColours.Collected;
        var pieces = new SpriteSlot[collected.Length * CostumeColour.PieceCount];
        var silhouettes = new SpriteSlot[pieces.Length];
        var marked = new SpriteSlot[pieces.Length];
        for (var colour = 0; colour < collected.Length; colour++)
        {
            for (var piece = 0; piece < CostumeColour.PieceCount; piece++)
            {
                var tint = collected[colour].Coat;
                var p = piece;
                var index = colour * CostumeColour.PieceCount + piece;
                var name = $"piece_{collected[colour].Name}_{PieceNames[piece]}";
                // Both looks keep the whole square, so a piece stands the same size with or without its label.
                pieces[index] = sheet.Add(name, Frame.Centre(1f, 1f), PiecePpu, c => CollectionPainter.Piece(c, tint, p), trim: false);
                // The collection's colours are present colours, so a piece carries its present's emblem.
                var emblem = collected[colour].Number;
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

        var portraits = PresentColours.All.Select(colour =>
            sheet.Add($"portrait_{colour.Name}", new Frame(-0.55f, -0.55f, 0.55f, 0.75f), Ppu, c => CollectionPainter.Portrait(c, colour.Coat))).ToArray();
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
