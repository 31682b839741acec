using Snowguard.Engine;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Scenes;

/// <summary>The difficulty curve: ten normal waves that rise in count and pace, and ten endless waves that
/// keep rising and mix in the big trolls.</summary>
public static class Waves
{
    private static readonly (int Count, float Rate, int[] Kinds)[] NormalPlan =
    {
        (3, 0.45f, new[] { 1 }),
        (4, 0.5f, new[] { 1 }),
        (5, 0.55f, new[] { 0, 1 }),
        (6, 0.6f, new[] { 0, 1 }),
        (6, 0.65f, new[] { 0, 1, 2 }),
        (7, 0.7f, new[] { 0, 1, 2 }),
        (8, 0.75f, new[] { 0, 1, 2 }),
        (9, 0.8f, new[] { 0, 0, 1, 2 }),
        (10, 0.85f, new[] { 0, 1, 2, 2 }),
        (12, 0.9f, new[] { 0, 1, 2 }),
    };

    private static readonly (int Count, float Rate, int[] Kinds)[] EndlessPlan =
    {
        (10, 0.9f, new[] { 0, 1, 2 }),
        (11, 0.95f, new[] { 0, 1, 2 }),
        (12, 1.0f, new[] { 0, 0, 1, 2 }),
        (12, 1.05f, new[] { 0, 1, 2, 2 }),
        (13, 1.1f, new[] { 0, 1, 2 }),
        (14, 1.15f, new[] { 0, 0, 1, 2 }),
        (15, 1.2f, new[] { 0, 1, 2, 2 }),
        (16, 1.25f, new[] { 0, 1, 2 }),
        (18, 1.3f, new[] { 0, 0, 1, 2 }),
        (20, 1.35f, new[] { 0, 1, 2, 2 }),
    };

    public static SpawnSystem.Wave[] Normal(Template[] trolls) => Make(NormalPlan, trolls);

    public static SpawnSystem.Wave[] Endless(Template[] trolls) => Make(EndlessPlan, trolls);

    private static SpawnSystem.Wave[] Make((int Count, float Rate, int[] Kinds)[] plan, Template[] trolls) =>
        plan.Select(p => new SpawnSystem.Wave { count = p.Count, rate = p.Rate, monster = p.Kinds.Select(k => trolls[k]).ToArray() }).ToArray();
}
