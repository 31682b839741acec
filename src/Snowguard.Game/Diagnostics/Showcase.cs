/*
 * Stages one named moment in an already loaded game scene by writing the battle, menu and saved
 * state directly instead of playing up to it. Apply finds the spawn system, picks the case for the
 * name, and either sets fields at once or hands the longer set-ups to helpers that share the Troll
 * spawner. Whatever depends on objects having started is queued with Post, so the caller must go
 * on stepping the runtime after Apply returns before the picture is complete. Chance is steered by
 * replacing the runtime's random source with a scripted one, which is left in place, as are the
 * changes to the static Gameinformation.
 */
using System.Collections.Immutable;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Menu;
using Snowguard.Game.State;

namespace Snowguard.Game.Diagnostics;

/// <summary>Puts a loaded game scene into a moment worth a screenshot (the docs' pictures are made from
/// these), the way play would get there but without playing a whole level first.</summary>
public static class Showcase
{
    /// <summary>
    /// Kept by hand in step with the cases of Apply: a name added here without a case makes Apply
    /// return false.
    /// </summary>
    public static readonly ImmutableArray<string> Names = ["battle", "victory", "defeat", "continue", "continued", "offer", "freeze", "collection", "achievements", "opening", "leave", "achievement", "piece", "set", "no-presents", "run-ended", "quit", "medals", "ninth-medal"];

    /// <summary>Applies a moment; returns false for an unknown name or a scene without a battle.</summary>
    public static bool Apply(Runtime rt, string name)
    {
        // Looked up for every name, even the menu moments that never use it, so it doubles as the
        // test for a loaded battle scene. A true result does not promise a visible change, since
        // many cases reach their objects through null-conditional calls and skip absent ones.
        var spawner = rt.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>();
        if (spawner is null) return false;
        switch (name)
        {
            case "battle":
                // SetStart comes before the field writes here and in the other battle cases, so
                // the values written afterwards are the ones that stand. LevelSimulation reports
                // nextWave plus one, so 4 here counts as wave 5.
                spawner.SetStart(GameModes.Normal);
                spawner.nextWave = 4;
                Troll(rt, spawner, 1, -7.5f, TrollBehaviour.APPROACHING);
                Troll(rt, spawner, 2, 4.2f, TrollBehaviour.SEEKING);
                Troll(rt, spawner, 0, -3.6f, TrollBehaviour.CARRYING);
                return true;
            case "victory":
                spawner.SetStart(GameModes.Normal);
                spawner.nextWave = 9;
                spawner.finished = true;
                return true;
            case "defeat":
                spawner.SetStart(GameModes.Endless);
                spawner.nextWave = 12;
                // With revived set and no draw scripted, zero life is staged as the end of the
                // run; "continue" leaves revived alone and scripts a draw to reach the offer
                // instead.
                spawner.revived = true;
                spawner.life = 0;
                return true;
            case "continue":
                spawner.SetStart(GameModes.Normal);
                spawner.nextWave = 6;
                spawner.life = 0;
                // Scripted so that the offer does not hang on the seed the runtime was built with.
                rt.Random = new ScriptedRandom(rt.Random).Next(10);
                return true;
            case "offer":
                rt.Find(ObjectNames.AdManager)?.GetComponent<AdManager>()?.adPresent?.SetActive(true);
                Gameinformation.Presents = 3;
                return true;
            case "freeze":
                return Freeze(rt, spawner);
            case "collection":
                // Blue has all three pieces and its set flag, while green, purple and yellow stay
                // incomplete, so one page shows both states. The counts are assigned directly, so
                // the flag is written beside them, and all of it before the panel opens.
                Gameinformation.BlueHat = Gameinformation.BlueTorso = Gameinformation.BlueLegs = 1;
                Gameinformation.BlueSet = true;
                Gameinformation.GreenHat = 1;
                Gameinformation.PurpleTorso = Gameinformation.PurpleLegs = 1;
                Gameinformation.YellowLegs = 1;
                Gameinformation.currentSkin = 1;
                Collections(rt)?.OpenCollection(1);
                return true;
            case "achievements":
                Gameinformation.unlockedAchievements = new[] { true, true, false, true, false, true, true, false, true };
                Collections(rt)?.OpenCollection(2);
                return true;
            case "opening":
                Gameinformation.Presents = 4;
                rt.Find(ObjectNames.MenuPresent)?.GetComponent<AvailablePresents>()?.OpenPresent();
                return true;
            case "leave":
                Apply(rt, "battle");
                // The delay of 3 falls after the 2 that Troll uses, so the question comes up over
                // trolls already in their final poses.
                rt.Post(() => rt.Find(ObjectNames.MenuCanvas)?.GetComponent<LeaveQuestion>()?.Ask(), 3);
                return true;
            case "achievement":
                return AchievementAtTheEdge(rt, spawner);
            case "piece":
                Gameinformation.Presents = 4;
                rt.Random = new ScriptedRandom(rt.Random).Next(1, 1);
                rt.Find(ObjectNames.MenuPresent)?.GetComponent<AvailablePresents>()?.OpenPresent();
                return true;
            case "set":
                Gameinformation.Presents = 3;
                // Hat and torso are owned beforehand, leaving one blue piece to find; the scripted
                // draws decide what the present gives.
                Gameinformation.BlueHat = Gameinformation.BlueTorso = 1;
                rt.Random = new ScriptedRandom(rt.Random).Next(1, 3);
                rt.Find(ObjectNames.MenuPresent)?.GetComponent<AvailablePresents>()?.OpenPresent();
                return true;
            case "continued":
                // The offer taken, the field's own presents all carried off (as in a lost level): the two extra
                // presents come down beside the thrower and the breath is counted down.
                Apply(rt, "continue");
                foreach (var p in rt.Find(ObjectNames.Presents)!.GetComponent<PresentHandler>()!.myPresents.Take(4)) rt.Destroy(p);
                // Zero life has to be noticed by the running game before there is an offer to
                // answer, hence the long delay; "run-ended" waits the same way before declining.
                rt.Post(() => spawner.StartBonus(), 20);
                return true;
            case "run-ended":
                // An endless run's offer declined: the letter says the run is over and not counted.
                spawner.SetStart(GameModes.Endless);
                spawner.nextWave = 14;
                spawner.life = 0;
                rt.Random = new ScriptedRandom(rt.Random).Next(10);
                rt.Post(() => spawner.NoStartBonus(), 20);
                return true;
            case "quit":
                Apply(rt, "battle");
                rt.Post(() => LevelExit.AskQuit(rt), 3);
                return true;
            case "medals":
                // Two medals won close together: a new one and the same one again, side by side.
                Gameinformation.unlockedAchievements = new bool[Achievements.Count];
                return Medals(rt, spawner, [3.4f, 6.2f], [1, 4, 1, 4]);
            case "ninth-medal":
                // Eight flags are already true, and the draw of 8 is a zero-based index, so the
                // hit wins the only medal still missing.
                Gameinformation.unlockedAchievements = [true, true, true, true, true, true, true, true, false];
                return Medals(rt, spawner, [3.5f], [1, 8]);
            case "no-presents":
                Gameinformation.Presents = 0;
                rt.Find(ObjectNames.MenuPresent)?.GetComponent<AvailablePresents>()?.OpenPresent();
                return true;
            default:
                return false;
        }
    }

    // A troll hit right at the right-hand edge wins an achievement: its pop-up must still show whole.
    private static bool AchievementAtTheEdge(Runtime rt, SpawnSystem spawner)
    {
        var cam = rt.MainCamera;
        if (cam is null) return false;
        spawner.SetStart(GameModes.Normal);
        // Measured from the camera's view, so it follows the screen's shape: with the right edge
        // at 9, the troll stands at 8.6.
        var x = cam.ViewRect.Max.X - 0.4f;
        Troll(rt, spawner, 1, x, TrollBehaviour.APPROACHING);
        // Runs after the troll's status is set at delay 2. Apply has returned true by then, so a
        // missing snowball or troll just leaves the scene without a pop-up.
        rt.Post(() =>
        {
            var santa = rt.Find(ObjectNames.Santa)?.GetComponent<SantaController>();
            var troll = spawner.enemies!.Transform.ChildCount > 0 ? spawner.enemies.Transform.GetChild(0) : null;
            if (santa?.snowBall is null || troll is null) return;
            // Queued only now, right before the ball appears, so that draws made during the
            // waiting frames cannot use up these two.
            rt.Random = new ScriptedRandom(rt.Random).Next(1, 1);
            var ball = rt.Instantiate(santa.snowBall, troll.Position + new Vector3(0, 0.8f, 0));
            var body = ball.GetComponent<Rigidbody2D>();
            // Without gravity the ball is not pulled away from its place just above the troll.
            if (body is not null) body.GravityScale = 0;
        }, 3);
        return true;
    }

    // Snowballs strike trolls standing at xs, with the draws given (a roll, then which medal, per hit).
    private static bool Medals(Runtime rt, SpawnSystem spawner, float[] xs, int[] draws)
    {
        spawner.SetStart(GameModes.Normal);
        foreach (var x in xs) Troll(rt, spawner, 1, x, TrollBehaviour.APPROACHING);
        rt.Post(() =>
        {
            var santa = rt.Find(ObjectNames.Santa)?.GetComponent<SantaController>();
            if (santa?.snowBall is null) return;
            // Each hit takes two draws, so draws needs two entries per position in xs: two trolls
            // use 1, 4 and then 1, 4.
            rt.Random = new ScriptedRandom(rt.Random).Next(draws);
            // Goes by the children of enemies rather than by xs, so a troll that was already there
            // gets a ball too.
            for (var i = 0; i < spawner.enemies!.Transform.ChildCount; i++)
            {
                var ball = rt.Instantiate(santa.snowBall, spawner.enemies.Transform.GetChild(i).Position + new Vector3(0, 0.8f, 0));
                if (ball.GetComponent<Rigidbody2D>() is { } body) body.GravityScale = 0;
            }
        }, 3);
        return true;
    }

    private static Collections? Collections(Runtime rt) => rt.Find(ObjectNames.CollectionPanel)?.GetComponent<Collections>();

    private static bool Freeze(Runtime rt, SpawnSystem spawner)
    {
        var santa = rt.Find(ObjectNames.Santa)?.GetComponent<SantaController>();
        var reindeer = santa?.myRudolph;
        // Checked before anything is changed, so a false result leaves the scene as it was.
        if (reindeer is null) return false;
        spawner.SetStart(GameModes.Normal);
        reindeer.SetActive(true);
        Troll(rt, spawner, 1, -5.8f, TrollBehaviour.SEEKING);
        Troll(rt, spawner, 2, 6.8f, TrollBehaviour.APPROACHING);
        Troll(rt, spawner, 0, 3.1f, TrollBehaviour.CARRYING);
        // The reindeer starts on its first frame; ask for the freeze just after, with a winning draw.
        rt.Post(() =>
        {
            var r = reindeer.GetComponent<Rudolph>();
            if (r is null) return;
            r.SetPlaying();
            // The draw is set directly before FreezeEnemies, leaving no frame in between for other
            // code to take it.
            rt.Random = new ScriptedRandom(rt.Random).Next(1);
            r.FreezeEnemies();
        }, 2);
        return true;
    }

    private static void Troll(Runtime rt, SpawnSystem spawner, int kind, float x, int status)
    {
        // Kind 2 looks for "Troll2" in all the waves; if none has it, the first monster of the
        // first wave stands in, so waves must not be empty.
        var template = spawner.waves.SelectMany(w => w.monster).FirstOrDefault(t => t.Name == "Troll" + kind) ?? spawner.waves[0].monster[0];
        // Parented to enemies, which is where the snowball moments look for their targets.
        var troll = rt.Instantiate(template, new Vector3(x, Scenes.Layout.GroundY, 0), 0, spawner.enemies!.Transform);
        var b = troll.GetComponent<TrollBehaviour>()!;
        // The status waits until the troll has had frames to start, so that its start-up does not
        // overwrite it; the troll may be gone by then, hence the check.
        rt.Post(() =>
        {
            if (b.IsDestroyed) return;
            b.status = status;
            if (status != TrollBehaviour.CARRYING) return;
            // Status alone would leave the troll empty-handed, so the rest of a theft is set up
            // too: the id, the visible present and the carrying animation. The id and the sprite
            // index must name the same present, 3 in both places.
            b.stolenID = 3;
            troll.Transform.GetChild(0).GameObject.SetActive(true);
            troll.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite = b.presents[3];
            troll.GetComponent<Animator>()?.SetBool(AnimatorParameters.Carry, true);
            var s = troll.Transform.LocalScale;
            // Negating X mirrors the troll to face the other way: a scale of (1.2, 1, 1) becomes
            // (-1.2, 1, 1), with its size unchanged.
            troll.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }, 2);
    }
}
