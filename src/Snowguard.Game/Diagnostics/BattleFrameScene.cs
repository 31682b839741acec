using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Scenes;

namespace Snowguard.Game.Diagnostics;

/// <summary>The real game scene in battle with a chosen number of trolls walking in from both sides and
/// snowballs flying in arcs above the view. Spawning is paused and a <see cref="BattleTreadmill"/> keeps the
/// crowd walking, so the frame stays the same frame after frame. The crowd keeps the same density at every
/// size (longer lanes, a wider band of snowballs), so a bigger battle is more of the same work, not a
/// denser heap of contacts.</summary>
public sealed class BattleFrameScene : IDisposable
{
    /// <summary>Lanes above the ground line, each a little higher; trolls stand one unit apart in a lane.</summary>
    public const int Lanes = 5;
    public const float LaneRise = 0.8f;
    public const float TrollSpacing = 1f;
    public const float SnowballSpacing = 1f;
    private const float InnerX = 8.2f;

    private static readonly Lazy<BattleTemplates> Templates = new(() => new BattleTemplates(GameContent.Shared));

    private readonly HeadlessGame game;

    public BattleFrameScene(int trolls, int snowballs, bool decor = false, int seed = 7)
    {
        Trolls = trolls;
        Snowballs = snowballs;
        game = new HeadlessGame(decor, seed);
        var rt = game.Runtime;
        var spawner = game.Find(ObjectNames.SpawnSystem).GetComponent<SpawnSystem>()!;
        spawner.paused = true;
        spawner.SetStart(GameModes.Normal);

        var perLane = Math.Max(1, (int)MathF.Ceiling(trolls / (2f * Lanes)));
        var laneLength = perLane * TrollSpacing;
        var enemies = game.Find(ObjectNames.Enemies).Transform;
        var trollTransforms = new Transform[trolls];
        var lanes = new float[trolls];
        for (var i = 0; i < trolls; i++)
        {
            var side = i % 2 == 0 ? 1 : -1;
            var lane = i / 2 % Lanes;
            var slot = i / (2 * Lanes);
            var x = side * (InnerX + 0.5f + slot * TrollSpacing);
            var y = Layout.GroundY + lane * LaneRise;
            var troll = rt.Instantiate(Templates.Value.Trolls[i % Templates.Value.Trolls.Length], new Vector3(x, y, 0), 0f, enemies);
            trollTransforms[i] = troll.Transform;
            lanes[i] = y;
        }

        var bandHalfWidth = Math.Max(10f, snowballs * SnowballSpacing / 2f);
        var template = game.Find(ObjectNames.Santa).GetComponent<SantaController>()!.snowBall!;
        var balls = new Rigidbody2D[snowballs];
        for (var i = 0; i < snowballs; i++)
        {
            var x = -bandHalfWidth + (i + 0.5f) * (2 * bandHalfWidth / snowballs);
            var ball = rt.Instantiate(template, new Vector3(x, 9f + i % 7 * 0.8f, 0));
            var body = ball.GetComponent<Rigidbody2D>()!;
            body.Velocity = new Vector2(i % 2 == 0 ? 2f : -2f, 10.8f * (1 - i % 5 * 0.4f));
            balls[i] = body;
        }

        var treadmill = new BattleTreadmill { InnerX = InnerX, LaneLength = laneLength, BandHalfWidth = bandHalfWidth };
        treadmill.Track(trollTransforms, lanes, balls);
        var keeper = new GameObject("BattleTreadmill");
        keeper.Add(treadmill);
        rt.Objects.Register(keeper);
    }

    public int Trolls { get; }
    public int Snowballs { get; }
    public Runtime Runtime => game.Runtime;

    /// <summary>One engine frame of the battle.</summary>
    public void Step()
    {
        game.Runtime.Step(HeadlessGame.FrameTime);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Trolls still in the crowd (none hit, none gone home).</summary>
    public int LiveTrolls
    {
        get
        {
            var enemies = game.Find(ObjectNames.Enemies).Transform;
            var n = 0;
            for (var i = 0; i < enemies.ChildCount; i++)
                if (!enemies.GetChild(i).GameObject.IsDestroyed) n++;
            return n;
        }
    }

    public void Dispose() => game.Dispose();
}
