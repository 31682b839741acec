using Snowguard.Game.Content.Art.Packing;
using Snowguard.Game.Content.Art.Painters;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Catalogs;

/// <summary>Plans the thrower's costumes, the trolls and the reindeer.</summary>
internal static class CharacterCatalog
{
    /// <summary>Characters are drawn at 320 pixels a unit: at scale 3 on a 1280 × 720 window showing 16 units
    /// across that is a little more than one texel a screen pixel.</summary>
    public const float Ppu = 320f;

    /// <summary>The frozen trolls' pictures, which stand still and so need no more than the screen shows.</summary>
    public const float FrozenPpu = 240f;

    public static Func<ThrowerArt[]> PlanThrowers(SpriteSheet sheet)
    {
        var frame = new Frame(-0.5f, -0.06f, 0.56f, 1.02f);
        var costumes = new List<(SpriteSlot[] Idle, SpriteSlot[] Throw)>();
        foreach (var colour in PresentColours.All)
        {
            var coat = colour.Coat;
            var name = colour.Name;
            var idle = ThrowerPose.Idle.Select((pose, f) =>
                sheet.Add($"thrower_{name}_idle{f}", frame, Ppu, c => ThrowerPainter.Paint(c, coat, pose))).ToArray();
            var toss = ThrowerPose.Throw.Select((pose, f) =>
                sheet.Add($"thrower_{name}_throw{f}", frame, Ppu, c => ThrowerPainter.Paint(c, coat, pose))).ToArray();
            costumes.Add((idle, toss));
        }

        return () => costumes.Select(c => new ThrowerArt(Sprites(c.Idle), Sprites(c.Throw))).ToArray();
    }

    public static Func<TrollArt> PlanTrolls(SpriteSheet sheet)
    {
        var frame = new Frame(-0.45f, -0.06f, 0.45f, 0.95f);
        var walks = new SpriteSlot[TrollArt.Looks * 2][];
        var frozen = new SpriteSlot[TrollArt.Looks * 2];
        var looks = TrollKinds.All.SelectMany(k => k.ChangedLook ? new[] { (k.Number, false), (k.Number, true) } : [(k.Number, false)]);
        foreach (var (kind, changed) in looks)
        {
            foreach (var carrying in new[] { false, true })
            {
                var label = $"troll{kind}{(changed ? "_changed" : "")}_{(carrying ? "carry" : "walk")}";
                walks[TrollArt.Index(kind, changed, carrying)] = Enumerable.Range(0, TrollPainter.WalkFrames)
                    .Select(f => sheet.Add($"{label}{f}", frame, Ppu, c => TrollPainter.Paint(c, kind, changed, carrying, f)))
                    .ToArray();
                // A still picture shown for a few seconds: painted a little finer than the screen needs, not as
                // fine as the walk.
                frozen[TrollArt.Index(kind, changed, carrying)] = sheet.Add($"{label}_frozen", frame, FrozenPpu, c => TrollPainter.Frozen(c, kind, changed, carrying));
            }
        }

        return () => new TrollArt(walks.Select(Sprites).ToArray(), Sprites(frozen));
    }

    public static Func<ReindeerArt> PlanReindeer(SpriteSheet sheet)
    {
        var frame = new Frame(-0.7f, -0.05f, 0.7f, 1.2f);
        var idle = Enumerable.Range(0, ReindeerPainter.Frames)
            .Select(f => sheet.Add($"reindeer_idle{f}", frame, 256f, c => ReindeerPainter.Paint(c, f)))
            .ToArray();
        var glow = sheet.Add("reindeer_glow", Frame.Centre(2.4f, 2.4f), 100f, c => EffectPainter.RoundGlow(c, 1.2f));
        return () => new ReindeerArt(Sprites(idle), glow.Sprite);
    }

    internal static Engine.Sprite[] Sprites(SpriteSlot[] slots) => slots.Select(s => s.Sprite).ToArray();
}
