using System.Globalization;
using Snowguard.Engine;
using Snowguard.Game.Battle;

namespace Snowguard.Host.Session;

/// <summary>Tells the run's log what was played in each scene of a window run: whether a level started,
/// how many wave captions came up, snowballs were thrown and trolls were hit, as the game's
/// <see cref="PlayEvents"/> report them. Each scene load is logged ("scene loaded: NAME"), and just before it
/// the line of the scene it replaces, if anything was played there; the last scene's line comes when the run
/// ends. The first snowball and the first hit of a scene get a line when they happen. A few lines per scene
/// keep the log short however long the play, and someone driving the window from outside can read there, as
/// it happens, what their clicks did.</summary>
public sealed class PlayTally
{
    private readonly GameLog log;
    private Runtime? runtime;
    private PlayEvents? events;
    private string scene = "";
    private double sceneStart;
    private bool levelStarted;
    private bool endless;

    public PlayTally(GameLog log) => this.log = log;

    public int SnowballsThrown { get; private set; }
    public int TrollsHit { get; private set; }
    public int WavesShown { get; private set; }

    /// <summary>Follows the scene loads and the play of <paramref name="rt"/>; call before its first scene loads.</summary>
    public void Watch(Runtime rt)
    {
        runtime = rt;
        events = PlayEvents.Of(rt);
        rt.Scenes.SceneLoaded += OnSceneLoaded;
        events.SnowballThrown += OnSnowballThrown;
        events.TrollHit += OnTrollHit;
        events.WaveShown += OnWaveShown;
        events.LevelStarted += OnLevelStarted;
    }

    /// <summary>Logs the last scene's line and stops listening; call when the run ends.</summary>
    public void Finish()
    {
        if (runtime is not null) runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (events is not null)
        {
            events.SnowballThrown -= OnSnowballThrown;
            events.TrollHit -= OnTrollHit;
            events.WaveShown -= OnWaveShown;
            events.LevelStarted -= OnLevelStarted;
        }
        FlushScene();
    }

    private void OnSnowballThrown()
    {
        if (++SnowballsThrown == 1) log.Info($"first snowball thrown in {scene}");
    }

    private void OnTrollHit()
    {
        if (++TrollsHit == 1) log.Info($"first troll hit in {scene}");
    }

    // The first two waves and the level's start are said, like the first throw and hit, so a test driving the
    // window waits for the game instead of for time; later ones cost nothing.
    private void OnWaveShown()
    {
        if (++WavesShown <= 2) log.Info(WavesShown == 1 ? $"first wave shown in {scene}" : $"second wave shown in {scene}");
    }

    private void OnLevelStarted(bool isEndless)
    {
        if (levelStarted) return;
        levelStarted = true;
        endless = isEndless;
        log.Info($"level started in {scene} ({(isEndless ? "endless" : "normal")})");
    }

    private void OnSceneLoaded(string name)
    {
        FlushScene();
        scene = name;
        sceneStart = runtime?.Time.UnscaledTimeSinceStart ?? 0;
        log.Info($"scene loaded: {name}");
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
