using Snowguard.Game.Content;
using Snowguard.Game.Content.Art;

namespace Snowguard.Tests.Game.Content;

/// <summary>The play takes the points of the pictures it uses from constants; the pictures must still put
/// the hand and the carried present there.</summary>
public sealed class ArtPointsTests
{
    private const float Agreement = 1e-4f;

    [Fact]
    public void The_throw_origin_is_where_the_painted_hand_lets_go()
    {
        var painted = ThrowerArt.ThrowOriginLocal;
        Assert.True(MathF.Abs(painted.X - ArtPoints.ThrowOrigin.X) <= Agreement && MathF.Abs(painted.Y - ArtPoints.ThrowOrigin.Y) <= Agreement,
            $"painted {painted}, constant {ArtPoints.ThrowOrigin}");
    }

    public static TheoryData<int> Kinds() => new(Enumerable.Range(0, TrollKinds.Count));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_troll_carries_its_present_where_the_painted_hands_hold_it(int kind)
    {
        var painted = TrollArt.CarryAnchorLocal(kind);
        var constant = ArtPoints.CarryAnchor(kind);
        Assert.True(MathF.Abs(painted.X - constant.X) <= Agreement && MathF.Abs(painted.Y - constant.Y) <= Agreement,
            $"kind {kind}: painted {painted}, constant {constant}");
    }
}
