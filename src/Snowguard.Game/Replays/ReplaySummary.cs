using System.Globalization;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;

namespace Snowguard.Game.Replays;

/// <summary>What a recorded level came to: its mode, how far it got, the presents, the snowballs thrown and
/// the trolls hit, its length and the hash of the final state.</summary>
public sealed record ReplaySummary
{
    public bool LevelStarted { get; init; }
    public bool Endless { get; init; }

    /// <summary>The highest wave number (from 1) that was played.</summary>
    public int WavesReached { get; init; }

    /// <summary>Waves cleared in the level (an endless level's score).</summary>
    public int WavesCompleted { get; init; }

    /// <summary>Presents on the field at the end (a won normal level rescues these).</summary>
    public int PresentsOnField { get; init; }

    /// <summary>Presents in stock at the end.</summary>
    public int PresentsInStock { get; init; }

    public int Throws { get; init; }
    public int Hits { get; init; }
    public long Frames { get; init; }
    public double GameSeconds { get; init; }
    public ulong FinalHash { get; init; }

    public string Mode => !LevelStarted ? "none" : Endless ? "endless" : "normal";

    /// <summary>Whether the recording is worth a place in the kept few: a level that cleared at least one wave.
    /// Levels started and left at once would otherwise push real runs out.</summary>
    public bool WorthKeeping => LevelStarted && WavesCompleted >= 1;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"mode {Mode}, waves reached {WavesReached} ({WavesCompleted} completed), presents {PresentsOnField} on the field and {PresentsInStock} in stock, throws {Throws}, hits {Hits}, frames {Frames} ({GameSeconds:0.0} s of game time), final state hash {FinalHash:x16}");

    internal void Write(ReplayByteWriter w)
    {
        w.Bool(LevelStarted);
        w.Bool(Endless);
        w.VarInt(WavesReached);
        w.VarInt(WavesCompleted);
        w.VarInt(PresentsOnField);
        w.VarInt(PresentsInStock);
        w.VarInt(Throws);
        w.VarInt(Hits);
        w.VarUInt((ulong)Frames);
        w.Double(GameSeconds);
        w.UInt64(FinalHash);
    }

    internal static ReplaySummary Read(ref ReplayByteReader r)
    {
        const string what = "a summary number";
        return new ReplaySummary
        {
            LevelStarted = r.Bool(),
            Endless = r.Bool(),
            WavesReached = r.IntIn(int.MinValue, int.MaxValue, what),
            WavesCompleted = r.IntIn(int.MinValue, int.MaxValue, what),
            PresentsOnField = r.IntIn(int.MinValue, int.MaxValue, what),
            PresentsInStock = r.IntIn(int.MinValue, int.MaxValue, what),
            Throws = r.IntIn(0, int.MaxValue, what),
            Hits = r.IntIn(0, int.MaxValue, what),
            Frames = r.Count(ReplayFormat.MaxFrames, "the summary's frames"),
            GameSeconds = r.Double(),
            FinalHash = r.UInt64(),
        };
    }
}

/// <summary>Follows a level frame by frame for its summary: snowballs that appear, trolls that get hit,
/// the spawner's wave. Looks at the live behaviours once a frame and allocates nothing once its sets have
/// grown to the largest battle seen.</summary>
public sealed class ReplayTally
{
    private const int PruneAbove = 512;

    private readonly HashSet<SnowBall> balls = new(64);
    private List<TrollBehaviour> trolls = new(64);
    private List<TrollBehaviour> trollsNow = new(64);
    private readonly Predicate<SnowBall> ballGone = b => b.IsDestroyed;
    private bool started;
    private bool endless;
    private int wavesReached;
    private int wavesCompleted;
    private int presentsOnField;
    private GameObject? presents;

    public int Throws { get; private set; }
    public int Hits { get; private set; }

    /// <summary>Call at the end of every frame.</summary>
    public void Observe(Runtime rt)
    {
        var list = rt.Objects.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case SnowBall ball when !ball.IsDestroyed:
                    if (balls.Add(ball)) Throws++;
                    break;
                case TrollBehaviour troll when !troll.IsDestroyed:
                    trollsNow.Add(troll);
                    break;
                case SpawnSystem spawner when !spawner.IsDestroyed:
                    ObserveSpawner(spawner);
                    break;
            }
        }
        if (balls.Count > PruneAbove) balls.RemoveWhere(ballGone);
        // A hit troll goes at the end of the frame that hit it: count those seen last frame that went with a hit.
        for (var i = 0; i < trolls.Count; i++)
            if (trolls[i].IsDestroyed && trolls[i].status == TrollBehaviour.HIT) Hits++;
        (trolls, trollsNow) = (trollsNow, trolls);
        trollsNow.Clear();
        if (presents is null || presents.IsDestroyed) presents = rt.Find(ObjectNames.Presents);
        if (presents is not null) presentsOnField = presents.Transform.ChildCount;
    }

    private void ObserveSpawner(SpawnSystem spawner)
    {
        if (!spawner.startSpawning && !spawner.finished && !spawner.dead) return;
        if (!started)
        {
            started = true;
            endless = Gameinformation.EndlessMode;
        }
        var completed = spawner.finished && !Gameinformation.EndlessMode ? spawner.nextWave + 1 : spawner.nextWave;
        wavesCompleted = Math.Max(wavesCompleted, completed);
        wavesReached = Math.Max(wavesReached, spawner.nextWave + 1);
    }

    public ReplaySummary Summarise(long frames, double gameSeconds, ulong finalHash) => new()
    {
        LevelStarted = started,
        Endless = endless,
        WavesReached = wavesReached,
        WavesCompleted = wavesCompleted,
        PresentsOnField = presentsOnField,
        PresentsInStock = Gameinformation.Presents,
        Throws = Throws,
        Hits = Hits,
        Frames = frames,
        GameSeconds = gameSeconds,
        FinalHash = finalHash,
    };
}
