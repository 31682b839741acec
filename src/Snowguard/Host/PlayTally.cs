using System.Globalization;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;

namespace Snowguard.Host;

/// <summary>Tells the run's log what was played in each scene of a window run: whether a level started,
/// how many wave captions came up, snowballs were thrown and trolls were hit. Each scene load is logged
/// ("scene loaded: NAME"), and just before it the line of the scene it replaces, if anything was played
/// there; the last scene's line comes when the run ends. The first snowball and the first hit of a scene
/// get a line when they happen. A few lines per scene keep the log short however long the play, and
/// someone driving the window from outside can read there, as it happens, what their clicks did.</summary>
public sealed class PlayTally
{
    private const int StartCapacity = 256;

    private readonly GameLog log;
    private HashSet<SnowBall> balls = new(StartCapacity);
    private HashSet<SnowBall> ballsNow = new(StartCapacity);
    private HashSet<TrollBehaviour> trolls = new(StartCapacity);
    private HashSet<TrollBehaviour> trollsNow = new(StartCapacity);
    private HashSet<WaveIndicator> captions = new(8);
    private HashSet<WaveIndicator> captionsNow = new(8);
    private Runtime? runtime;
    private string scene = "";
    private double sceneStart;
    private bool levelStarted;
    private bool endless;

    public PlayTally(GameLog log) => this.log = log;

    public int SnowballsThrown { get; private set; }
    public int TrollsHit { get; private set; }
    public int WavesShown { get; private set; }

    /// <summary>Follows the scene loads of <paramref name="rt"/>; call before its first scene loads.</summary>
    public void Watch(Runtime rt)
    {
        runtime = rt;
        rt.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Call after each step. Looks at the live behaviours once; allocates nothing once its sets
    /// have grown to the largest battle seen.</summary>
    public void Observe(Runtime rt)
    {
        var list = rt.Objects.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case SnowBall ball when !ball.IsDestroyed:
                    if (!balls.Contains(ball) && ++SnowballsThrown == 1) log.Info($"first snowball thrown in {scene}");
                    ballsNow.Add(ball);
                    break;
                case TrollBehaviour troll when !troll.IsDestroyed:
                    trollsNow.Add(troll);
                    break;
                case WaveIndicator caption when !caption.IsDestroyed:
                    if (!captions.Contains(caption)) WavesShown++;
                    captionsNow.Add(caption);
                    break;
                case SpawnSystem { startSpawning: true } when !levelStarted:
                    levelStarted = true;
                    endless = Gameinformation.EndlessMode;
                    break;
            }
        }
        CountHitsAmongGone();
        (balls, ballsNow) = (ballsNow, balls);
        (trolls, trollsNow) = (trollsNow, trolls);
        (captions, captionsNow) = (captionsNow, captions);
        ballsNow.Clear();
        trollsNow.Clear();
        captionsNow.Clear();
    }

    /// <summary>Logs the last scene's line; call when the run ends.</summary>
    public void Finish()
    {
        if (runtime is not null) runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        FlushScene();
    }

    private void OnSceneLoaded(string name)
    {
        // The load removed the old scene: every troll seen last frame is gone, and those that went with a
        // hit still say so.
        CountHitsAmongGone();
        FlushScene();
        balls.Clear();
        trolls.Clear();
        captions.Clear();
        scene = name;
        sceneStart = runtime?.Time.UnscaledTimeSinceStart ?? 0;
        log.Info($"scene loaded: {name}");
    }

    private void CountHitsAmongGone()
    {
        foreach (var troll in trolls)
            if (!trollsNow.Contains(troll) && troll.IsDestroyed && troll.status == TrollBehaviour.HIT && ++TrollsHit == 1)
                log.Info($"first troll hit in {scene}");
    }

    private void FlushScene()
    {
        if (levelStarted || SnowballsThrown > 0)
        {
            var seconds = (runtime?.Time.UnscaledTimeSinceStart ?? 0) - sceneStart;
            var level = levelStarted ? $"level started ({(endless ? "endless" : "normal")})" : "no level started";
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"played in {scene} for {seconds:0.0} s: {level}, {WavesShown} waves shown, {SnowballsThrown} snowballs thrown, {TrollsHit} trolls hit"));
        }
        levelStarted = false;
        endless = false;
        SnowballsThrown = 0;
        TrollsHit = 0;
        WavesShown = 0;
    }
}
