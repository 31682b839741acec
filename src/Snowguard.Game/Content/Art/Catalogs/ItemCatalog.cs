/*
 * Registers each item picture on the sheet with its frame, resolution and paint callback, and
 * keeps the returned slots. The delegate that Plan returns reads the sprites out of those slots,
 * so it belongs after the sheet has been baked. Plain and marked twins share a name and are told
 * apart only by the slot array that holds them.
 */
using System.Numerics;
using Snowguard.Game.Content.Art.Packing;
using Snowguard.Game.Content.Art.Painters;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Catalogs;

/// <summary>Plans the presents, the snowball and the effects.</summary>
internal static class ItemCatalog
{
    public static Func<ItemArt> Plan(SpriteSheet sheet)
    {
        // Each present twice: plain, and with its colour's emblem on a label. The marked twin keeps the plain one's
        // name, since trolls (and the replays' state hash) read a present's colour from that name.
        SpriteSlot[] Presents(bool marked) => PresentColours.All.Select(colour =>
            sheet.Add(colour.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), new Frame(-0.5f, -0.03f, 0.5f, 0.95f), 200f,
                c => PresentPainter.Paint(c, colour.Paper, emblem: marked ? colour.Number : -1))).ToArray();

        const float carried = 0.22f;
        SpriteSlot[] Carried(bool marked) => PresentColours.All.Select(colour =>
            sheet.Add($"carried{colour.Number}", Frame.Centre(0.3f, 0.3f), 400f, c =>
            {
                var k = carried / 0.86f;
                // Scales first, then shifts: a height of 0.86 becomes 0.22 and runs from -0.11 to
                // 0.11, centred in the 0.3 frame. Swapping the factors would shrink the shift too.
                using (c.Push(Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(0, -carried / 2)))
                {
                    PresentPainter.Paint(c, colour.Paper, dots: false, lineWidth: 0.03f * k * 1.6f, emblem: marked ? colour.Number : -1, labelScale: 1.2f);
                }
            })).ToArray();

        var presents = Presents(false);
        var carriedPresents = Carried(false);
        var markedPresents = Presents(true);
        var markedCarried = Carried(true);

        var shadow = sheet.Add("present_shadow", Frame.Centre(1.1f, 0.35f), 128f, EffectPainter.Shadow);
        var glint = sheet.Add("present_glint", Frame.Centre(0.45f, 0.45f), 200f, EffectPainter.Glint);
        var snowball = sheet.Add("snowball", Frame.Centre(0.32f, 0.32f), 200f, EffectPainter.Snowball);
        // f is the lambda's own parameter, so each stored callback keeps its frame number; a
        // shared loop variable would leave them all with the last value.
        var splash = Enumerable.Range(0, EffectPainter.SplashFrames)
            .Select(f => sheet.Add($"splash{f}", Frame.Centre(1.3f, 1.3f), 160f, c => EffectPainter.Splash(c, f))).ToArray();
        var burst = Enumerable.Range(0, EffectPainter.BurstFrames)
            .Select(f => sheet.Add($"explosion{f}", Frame.Centre(2.6f, 2.6f), 128f, c => EffectPainter.Burst(c, f))).ToArray();
        var offer = sheet.Add("free_present_offer", Frame.Centre(1.7f, 1.4f), 200f, OfferPainter.Paint);

        // The arguments are positional and many share a type, so a swapped pair would still
        // compile. The present arrays follow the order of PresentColours.All, not the colour's
        // Number.
        return () => new ItemArt(
            CharacterCatalog.Sprites(presents),
            CharacterCatalog.Sprites(carriedPresents),
            CharacterCatalog.Sprites(markedPresents),
            CharacterCatalog.Sprites(markedCarried),
            shadow.Sprite,
            glint.Sprite,
            snowball.Sprite,
            CharacterCatalog.Sprites(splash),
            CharacterCatalog.Sprites(burst),
            offer.Sprite);
    }
}
