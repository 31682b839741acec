using Snowguard.Engine;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Scenes;

/// <summary>The difficulty curve (docs/difficulty.md has what it gives a player). Ten normal waves rise in count
/// and pace until the last ones come in bursts of three or four trolls a second, more of them the small quick
/// kind; the endless list starts a little below that peak and climbs twice: waves 11 to 15, then again from
/// wave 16, where the trolls' own speed bonus steps up, to wave 20; after that the list comes round again.</summary>
public static class Waves
{
    private static readonly (int Count, float Rate, int[] Kinds)[] NormalPlan =
    {
        (3, 0.5f, new[] { 1 }),
        (4, 0.7f, new[] { 1 }),
        (6, 1.0f, new[] { 0, 1 }),
        (7, 1.4f, new[] { 0, 1 }),
        (8, 1.8f, new[] { 0, 1, 2 }),
        (9, 2.2f, new[] { 0, 1, 2 }),
        (13, 2.6f, new[] { 0, 1, 2 }),
        (15, 2.9f, new[] { 0, 0, 1, 2 }),
        (18, 3.1f, new[] { 0, 0, 1, 2 }),
        (20, 3.6f, new[] { 0, 0, 0, 1, 2 }),
    };

    private static readonly (int Count, float Rate, int[] Kinds)[] EndlessPlan =
    {
        (10, 1.9f, new[] { 0, 1, 2 }),
        (11, 2.0f, new[] { 0, 1, 2 }),
        (12, 2.2f, new[] { 0, 0, 1, 2 }),
        (13, 2.4f, new[] { 0, 1, 2, 2 }),
        (14, 2.6f, new[] { 0, 1, 2 }),
        (12, 2.2f, new[] { 0, 1, 2, 2 }),
        (13, 2.4f, new[] { 0, 1, 2 }),
        (14, 2.6f, new[] { 0, 0, 1, 2 }),
        (15, 2.8f, new[] { 0, 1, 2, 2 }),
        (16, 3.0f, new[] { 0, 0, 1, 2 }),
    };

    public static SpawnSystem.Wave[] Normal(Template[] trolls) => Make(NormalPlan, trolls);

    public static SpawnSystem.Wave[] Endless(Template[] trolls) => Make(EndlessPlan, trolls);

    private static SpawnSystem.Wave[] Make((int Count, float Rate, int[] Kinds)[] plan, Template[] trolls) =>
        plan.Select(p => new SpawnSystem.Wave { count = p.Count, rate = p.Rate, monster = p.Kinds.Select(k => trolls[k]).ToArray() }).ToArray();
}
