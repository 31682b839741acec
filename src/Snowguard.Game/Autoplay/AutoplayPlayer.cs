using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content.Art;

namespace Snowguard.Game.Autoplay;

/// <summary>How a built-in player plays: how late it sees, how well it aims, how fast it clicks.</summary>
/// <param name="ReactionDelay">Seconds between something happening on the field and the player seeing it:
/// a troll is seen only this long after it came into view, and always where it was this long ago.</param>
/// <param name="AimError">Aim error in screen pixels, uniform on each axis (plus or minus).</param>
/// <param name="ClickInterval">Least time between two clicks.</param>
public sealed record AutoplaySkill(float ReactionDelay, float AimError, float ClickInterval)
{
    /// <summary>A practised player: a quarter of a second to react, within 20 px, four clicks a second.</summary>
    public static readonly AutoplaySkill HumanLike = new(0.25f, 20f, 0.25f);

    /// <summary>A relaxed player: almost half a second to react, within 35 px, three clicks a second at most.</summary>
    public static readonly AutoplaySkill Casual = new(0.45f, 35f, 0.35f);

    /// <summary>A quick, sure player that keeps a level going for long (soak runs, tests of long play): not a
    /// person's measure of the game.</summary>
    public static readonly AutoplaySkill Sharp = new(0.12f, 4f, 0.18f);

    /// <summary>No person clicks aimed throws faster than this.</summary>
    public const float FastestClick = 0.15f;

    /// <summary>The clicks the player makes honour the game's throw: a click before the last one's snowball
    /// has left the hand would turn that throw away, so no two come closer than the release.</summary>
    public float EffectiveClickInterval => MathF.Max(MathF.Max(ClickInterval, FastestClick), ThrowerArt.ReleaseTime + 1f / 60f);
}

/// <summary>A computer player for soak runs, benchmarks, the difficulty measure and tests. It plays through
/// the same input layer as a person: it presses the mode button, then clicks where a troll will be when the
/// snowball arrives. It sees the field late (<see cref="AutoplaySkill.ReactionDelay"/>: every troll where it
/// was that long ago, and only once it has been in view that long), aims with an error drawn from a random
/// source of its own and clicks no faster than a person.</summary>
public sealed class AutoplayPlayer
{
    // What the player has seen, frame by frame: the in-view trolls and where they stood. A ring, so steady
    // play allocates nothing once it has grown.
    private const int History = 240;
    private readonly float[] seenAt = new float[History];
    private readonly List<Sighting>[] seen = new List<Sighting>[History];
    private int newest = -1;
    private int recorded;

    private readonly HashSet<TrollBehaviour> alive = new();
    private readonly List<TrollBehaviour> gone = new();
    private readonly Dictionary<TrollBehaviour, float> aimedAt = new();
    private float now;
    private float nextClick;
    private float startDelay = 0.5f;

    // The player's own aim error: drawing it from the runtime's source would make the game's draws depend on
    // who played, and a replay (which presses where the player pressed) could not follow the run.
    private readonly SeededRandom aimRandom;

    private readonly record struct Sighting(TrollBehaviour Troll, Vector3 Position, bool Carrying, float Size);

    public AutoplayPlayer(string mode = GameModes.Normal, int seed = 1)
        : this(mode, seed, AutoplaySkill.HumanLike)
    {
    }

    public AutoplayPlayer(string mode, int seed, AutoplaySkill skill)
    {
        Mode = mode;
        Skill = skill;
        aimRandom = new SeededRandom(seed);
        for (var i = 0; i < History; i++) seen[i] = new List<Sighting>();
    }

    public string Mode { get; }

    public AutoplaySkill Skill { get; init; }

    /// <summary>Time from the click to the snowball's arrival: the throw's wind-up to the release (the
    /// trigger is taken on the next frame), then the flight.</summary>
    public static float LeadTime => ThrowerArt.ReleaseTime + 1f / 60f + SantaController.ThrowTime;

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

    /// <summary>The trolls the player keeps anything about (the ones it aimed at, the ones it counts).</summary>
    public int RememberedTrolls => aimedAt.Count + alive.Count;

    /// <summary>Where each click went (screen pixels) and when (the player's clock, game seconds), if a
    /// caller asks for the list; the difficulty measure's tests read it.</summary>
    public List<(float Time, Vector2 Screen)>? ClickLog { get; init; }

    /// <summary>While set, the player does nothing at all (a test does something of its own first).</summary>
    public bool Holding { get; set; }

    /// <summary>Decides this frame's clicks; call before each step.</summary>
    public void Tick(Runtime rt)
    {
        if (Holding) return;
        var dt = rt.Time.UnscaledDeltaTime > 0 ? rt.Time.DeltaTime : 1f / 60f;
        now += dt;
        Frames++;
        TrackHits(rt);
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
        var cam = rt.MainCamera;
        if (cam is null) return;
        Look(rt, cam);
        if (now < nextClick) return;
        if (!Perceived(out var frame, out var earlier)) return;

        Sighting best = default;
        var bestScore = float.MaxValue;
        foreach (var s in seen[frame])
        {
            if (aimedAt.TryGetValue(s.Troll, out var at) && now < at + LeadTime + Skill.ReactionDelay) continue;
            // The most urgent troll: one carrying a present, then the one nearest the presents.
            var score = MathF.Abs(s.Position.X) - (s.Carrying ? 100 : 0);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best.Troll is null) return;

        // Where it will be when the snowball arrives, reckoned from what the player saw: its place then and
        // its pace over the tenth of a second before.
        var velocity = Vector3.Zero;
        if (earlier >= 0 && Find(earlier, best.Troll, out var before) && seenAt[frame] > seenAt[earlier])
            velocity = (best.Position - before.Position) / (seenAt[frame] - seenAt[earlier]);
        var ahead = now - seenAt[frame] + LeadTime;
        var aim = best.Position + velocity * ahead + new Vector3(0, 0.8f * best.Size, 0);
        var screen = cam.WorldToScreenPoint(aim);
        screen.X += aimRandom.Range(-Skill.AimError, Skill.AimError);
        screen.Y += aimRandom.Range(-Skill.AimError, Skill.AimError);
        if (MathF.Abs(screen.X - rt.Screen.Width / 2f) < 1f) screen.X += 2;
        // A person's click lands in the window: for a troll still off the edge they click at the edge it comes in by.
        screen.X = Math.Clamp(screen.X, 0f, rt.Screen.Width - 1f);
        screen.Y = Math.Clamp(screen.Y, 0f, rt.Screen.Height - 1f);
        rt.Input.QueuePress(screen);
        ClickLog?.Add((now, screen));
        Throws++;
        aimedAt[best.Troll] = now;
        nextClick = now + Skill.EffectiveClickInterval;
    }

    /// <summary>Writes down the trolls in view this frame.</summary>
    private void Look(Runtime rt, Camera cam)
    {
        newest = (newest + 1) % History;
        recorded = Math.Min(recorded + 1, History);
        seenAt[newest] = now;
        var list = seen[newest];
        list.Clear();
        var enemies = rt.Find(ObjectNames.Enemies);
        if (enemies is null) return;
        var (min, max) = cam.ViewRect;
        for (var i = 0; i < enemies.Transform.ChildCount; i++)
        {
            var troll = enemies.Transform.GetChild(i).GameObject.GetComponent<TrollBehaviour>();
            if (troll is null || troll.IsDestroyed || troll.status == TrollBehaviour.HIT) continue;
            var p = troll.Transform.Position;
            if (p.X < min.X + 0.6f || p.X > max.X - 0.6f) continue;
            list.Add(new Sighting(troll, p, troll.status == TrollBehaviour.CARRYING, troll.sizeMultiplier));
        }
    }

    /// <summary>The newest frame the player has taken in by now (at least the reaction delay old) and one about
    /// a tenth of a second before it, for the pace; false while nothing is that old yet.</summary>
    private bool Perceived(out int frame, out int earlier)
    {
        frame = earlier = -1;
        for (var k = 0; k < recorded; k++)
        {
            var i = (newest - k + History) % History;
            if (frame < 0)
            {
                if (now - seenAt[i] >= Skill.ReactionDelay - 1e-4f) frame = i;
                continue;
            }
            earlier = i;
            if (seenAt[frame] - seenAt[i] >= 0.1f - 1e-4f) break;
        }
        return frame >= 0;
    }

    private bool Find(int frame, TrollBehaviour troll, out Sighting sighting)
    {
        foreach (var s in seen[frame])
            if (s.Troll == troll)
            {
                sighting = s;
                return true;
            }
        sighting = default;
        return false;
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
        foreach (var name in LetterButtons)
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

    private static readonly string[] LetterButtons = { ObjectNames.Accept, "PlayAgain", "TryAgain" };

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

    /// <summary>Counts the trolls that went down since the last look (the tally, not what the player saw).</summary>
    private void TrackHits(Runtime rt)
    {
        gone.Clear();
        foreach (var t in alive)
            if (t.IsDestroyed) gone.Add(t);
        foreach (var t in gone)
        {
            if (t.status == TrollBehaviour.HIT) Hits++;
            alive.Remove(t);
            aimedAt.Remove(t);
        }
        ForgetOldAims();
        var enemies = rt.Find(ObjectNames.Enemies);
        if (enemies is null) return;
        for (var i = 0; i < enemies.Transform.ChildCount; i++)
            if (enemies.Transform.GetChild(i).GameObject.GetComponent<TrollBehaviour>() is { IsDestroyed: false } troll)
                alive.Add(troll);
    }

    /// <summary>Drops the aims that no longer hold the player back. The player sees late, so it may aim at a
    /// troll that is already gone, one it never counted among the living; kept, such aims would pile up
    /// level after level. An aim older than the throw's lead and the reaction delay decides nothing any
    /// more, so forgetting it leaves the play exactly as it was.</summary>
    private void ForgetOldAims()
    {
        stale.Clear();
        foreach (var (troll, at) in aimedAt)
            if (now >= at + LeadTime + Skill.ReactionDelay) stale.Add(troll);
        foreach (var troll in stale) aimedAt.Remove(troll);
    }

    private readonly List<TrollBehaviour> stale = new();

    private static void PressUi(Runtime rt, GameObject button)
    {
        var rect = button.GetComponent<UiRect>();
        var canvas = button.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return;
        rt.Input.QueuePress(rect.ComputeRect().Center * canvas.ScaleFactor);
    }
}
