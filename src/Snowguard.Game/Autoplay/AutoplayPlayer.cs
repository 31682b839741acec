using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Autoplay;

/// <summary>A simple computer player for soak runs, benchmarks and tests. It plays through the same input
/// layer as a person: it presses the mode button, then clicks where a troll will be when the snowball
/// arrives, after a reaction delay and with some aim error.</summary>
public sealed class AutoplayPlayer
{
    private readonly Dictionary<TrollBehaviour, Vector3> lastSeen = new();
    private readonly List<TrollBehaviour> gone = new();
    private readonly HashSet<TrollBehaviour> aimed = new();
    private float cooldown;
    private float startDelay = 0.5f;

    // The player's own aim error: drawing it from the runtime's source would make the game's draws depend on
    // who played, and a replay (which presses where the player pressed) could not follow the run.
    private readonly SeededRandom aimRandom;

    public AutoplayPlayer(string mode = GameModes.Normal, int seed = 1)
    {
        Mode = mode;
        aimRandom = new SeededRandom(seed);
    }

    public string Mode { get; }

    /// <summary>Seconds from seeing a troll to clicking at it.</summary>
    public float ReactionDelay { get; init; } = 0.25f;

    /// <summary>Aim error in world units (uniform, each axis).</summary>
    public float AimError { get; init; } = 0.15f;

    /// <summary>Least time between two clicks.</summary>
    public float ClickInterval { get; init; } = 0.3f;

    /// <summary>Time from the throw trigger to the release, plus the flight.</summary>
    public float LeadTime { get; init; } = 0.37f;

    public int Throws { get; private set; }
    public int Levels { get; private set; }
    public int Victories { get; private set; }
    public int Defeats { get; private set; }
    public int Continues { get; private set; }
    public int Hits { get; private set; }
    public bool StartedLevel { get; private set; }

    /// <summary>The highest wave number (counted from 1) seen in play.</summary>
    public int WavesReached { get; private set; }

    /// <summary>Presents on the field when last seen during play.</summary>
    public int PresentsLeft { get; private set; }

    public long Frames { get; private set; }

    /// <summary>Decides this frame's clicks; call before each step.</summary>
    public void Tick(Runtime rt)
    {
        var dt = rt.Time.UnscaledDeltaTime > 0 ? rt.Time.DeltaTime : 1f / 60f;
        Frames++;
        TrackHits();
        Observe(rt);
        if (AnswerLetter(rt, dt)) return;
        if (!StartedLevel)
        {
            startDelay -= dt;
            if (startDelay > 0) return;
            var button = rt.Find(Mode == GameModes.Endless ? ObjectNames.EndlessButton : ObjectNames.NormalButton);
            if (button is null) return;
            PressUi(rt, button);
            StartedLevel = true;
            levelSpawner = rt.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>();
            Levels++;
            return;
        }
        cooldown -= dt;
        var enemies = rt.Find(ObjectNames.Enemies);
        var cam = rt.MainCamera;
        if (enemies is null || cam is null) return;
        TrollBehaviour? best = null;
        var bestScore = float.MaxValue;
        var bestVelocity = Vector3.Zero;
        for (var i = 0; i < enemies.Transform.ChildCount; i++)
        {
            var troll = enemies.Transform.GetChild(i).GameObject.GetComponent<TrollBehaviour>();
            if (troll is null || troll.IsDestroyed || troll.status == TrollBehaviour.HIT) continue;
            var p = troll.Transform.Position;
            var v = lastSeen.TryGetValue(troll, out var before) && dt > 0 ? (p - before) / dt : Vector3.Zero;
            lastSeen[troll] = p;
            var (min, max) = cam.ViewRect;
            if (p.X < min.X + 0.6f || p.X > max.X - 0.6f) continue;
            if (aimed.Contains(troll)) continue;
            // The most urgent troll: one carrying a present, then the one nearest the presents.
            var score = MathF.Abs(p.X) - (troll.status == TrollBehaviour.CARRYING ? 100 : 0);
            if (score < bestScore)
            {
                bestScore = score;
                best = troll;
                bestVelocity = v;
            }
        }
        if (best is null || cooldown > 0) return;
        var lead = ReactionDelay + LeadTime;
        var aim = best.Transform.Position + bestVelocity * lead + new Vector3(0, 0.8f * best.sizeMultiplier, 0);
        aim.X += aimRandom.Range(-AimError, AimError);
        aim.Y += aimRandom.Range(-AimError, AimError);
        var screen = cam.WorldToScreenPoint(aim);
        if (MathF.Abs(screen.X - rt.Screen.Width / 2f) < 1f) screen.X += 2;
        rt.Input.QueuePress(screen);
        Throws++;
        aimed.Add(best);
        cooldown = ClickInterval;
    }

    private float letterDelay = 1f;
    private GameObject? answered;
    private SpawnSystem? levelSpawner;

    /// <summary>At the end of a level: take a continuation when offered, else play again.</summary>
    private bool AnswerLetter(Runtime rt, float dt)
    {
        var letter = rt.Find(ObjectNames.Letter);
        if (letter is null)
        {
            letterDelay = 1f;
            // A reload builds a new spawner: start again from the mode choice.
            var spawner = rt.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>();
            if (StartedLevel && spawner is not null && spawner != levelSpawner)
            {
                StartedLevel = false;
                startDelay = 0.5f;
            }
            return false;
        }
        letterDelay -= dt;
        if (letterDelay > 0) return true;
        letterDelay = 1f;
        foreach (var name in new[] { ObjectNames.Accept, "PlayAgain", "TryAgain" })
        {
            var button = rt.Find(name);
            if (button is null || button == answered) continue;
            if (name == ObjectNames.Accept) Continues++;
            else if (name == "PlayAgain") Victories++;
            else Defeats++;
            answered = button;
            PressUi(rt, button);
            return true;
        }
        return true;
    }

    private void Observe(Runtime rt)
    {
        var spawner = levelSpawner;
        if (spawner is null || spawner.IsDestroyed || !spawner.startSpawning) return;
        WavesReached = Math.Max(WavesReached, spawner.nextWave + 1);
        var presents = rt.Find(ObjectNames.Presents);
        if (presents is not null) PresentsLeft = presents.Transform.ChildCount;
    }

    /// <summary>One line for a person: how the player did.</summary>
    public string Describe() =>
        $"Autoplay: {Levels} levels ({Victories} won, {Defeats} lost, {Continues} continued), waves reached {WavesReached}, " +
        $"presents left {PresentsLeft}, {Throws} throws, {Hits} hits, {Frames} frames";

    private void TrackHits()
    {
        gone.Clear();
        foreach (var t in lastSeen.Keys)
            if (t.IsDestroyed) gone.Add(t);
        foreach (var t in gone)
        {
            if (t.status == TrollBehaviour.HIT) Hits++;
            lastSeen.Remove(t);
            aimed.Remove(t);
        }
        // Trolls aimed at but missed may be tried again a little later.
        if (aimed.Count > 0 && cooldown < -1.2f) aimed.Clear();
    }

    private static void PressUi(Runtime rt, GameObject button)
    {
        var rect = button.GetComponent<UiRect>();
        var canvas = button.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return;
        rt.Input.QueuePress(rect.ComputeRect().Center * canvas.ScaleFactor);
    }
}
