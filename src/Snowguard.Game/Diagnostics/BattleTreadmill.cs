using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Game.Diagnostics;

/// <summary>Keeps a measured battle steady: a troll stays in its lane, and one that has walked to the
/// inner edge of its lane steps back to the lane's far end before it reaches the snow hill, and a snowball falling back to the bottom of
/// its band above the view is thrown up again. Nothing is made or removed, so every frame does the same work.</summary>
public sealed class BattleTreadmill : Behaviour
{
    private Transform[] trolls = Array.Empty<Transform>();
    private float[] laneY = Array.Empty<float>();
    private Rigidbody2D[] balls = Array.Empty<Rigidbody2D>();

    /// <summary>A troll closer to the centre than this goes back by <see cref="LaneLength"/>.</summary>
    public float InnerX { get; set; } = 8.2f;

    public float LaneLength { get; set; } = 10f;

    private const int TrollTurns = 4;

    /// <summary>How far a troll may drift from its lane before it is put back.</summary>
    public float LaneSlack { get; set; } = 0.05f;

    /// <summary>Snowballs fly between this height and about six units above it.</summary>
    public float BandBottom { get; set; } = 9f;

    public float LaunchSpeed { get; set; } = 10.8f;

    /// <summary>Snowballs wrap across this half-width.</summary>
    public float BandHalfWidth { get; set; } = 10f;

    public void Track(Transform[] trollTransforms, float[] lanes, Rigidbody2D[] snowballs)
    {
        trolls = trollTransforms;
        laneY = lanes;
        balls = snowballs;
    }

    protected override void Update()
    {
        // A troll walks a few hundredths of a unit a frame and the lane ends well before the hill, so each
        // troll is looked at every fourth frame: the harness should cost little beside the battle it keeps.
        var turn = (int)(Runtime.Time.FrameCount % TrollTurns);
        for (var i = turn; i < trolls.Length; i += TrollTurns)
        {
            var t = trolls[i];
            var p = t.Position;
            // A troll heads for the hill's foot, so it drifts down out of its lane; it is put back now and
            // then, which keeps the crowd equally dense whatever its size.
            if (MathF.Abs(p.X) >= InnerX)
            {
                if (MathF.Abs(p.Y - laneY[i]) > LaneSlack) t.Position = new Vector3(p.X, laneY[i], p.Z);
                continue;
            }
            t.Position = new Vector3(p.X + MathF.CopySign(LaneLength, p.X), laneY[i], p.Z);
        }
        for (var i = 0; i < balls.Length; i++)
        {
            var b = balls[i];
            var t = b.Transform;
            var p = t.Position;
            var v = b.Velocity;
            var x = p.X > BandHalfWidth ? p.X - 2 * BandHalfWidth : p.X < -BandHalfWidth ? p.X + 2 * BandHalfWidth : p.X;
            if (p.Y < BandBottom && v.Y < 0) b.Velocity = new Vector2(v.X, LaunchSpeed);
            if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
        }
    }
}
