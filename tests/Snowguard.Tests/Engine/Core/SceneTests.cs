/*
 * Checks scene loading, survival across loads, and searches by name and tag. Scenes are registered
 * as factories, so each load builds new objects. LoadScene only notes the request and the switch
 * happens at the end of the stepped frame, whereas LoadNow switches at once. Objects marked with
 * DontDestroyOnLoad are carried over. Most load tests start from TwoScenes, which leaves "Logo"
 * active and the shared call log empty.
 */
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class SceneTests
{
    private readonly CallLog log = new();

    /// <summary>
    /// Registers both scenes, loads "Logo" and runs one frame so that start-up is over. The keeper
    /// marks itself as a survivor in its own Awake, and clearing the log last keeps these set-up
    /// calls out of the tests' counts.
    /// </summary>
    private Runtime TwoScenes()
    {
        var rt = Create();
        rt.Scenes.Register("Logo", _ => new[]
        {
            Make("Splash", new Probe(log, "splash")),
            Make("Keeper", new Probe(log, "keeper") { AwakeHook = p => p.Runtime.DontDestroyOnLoad(p.GameObject) }),
        });
        rt.Scenes.Register("Game", _ => new[] { Make("Field", new Probe(log, "field")) });
        rt.Scenes.LoadNow("Logo");
        rt.Step(Frame);
        log.Clear();
        return rt;
    }

    [Fact]
    public void Loading_replaces_every_object_except_the_survivors_at_the_end_of_the_frame()
    {
        var rt = TwoScenes();

        rt.Scenes.LoadScene("Game");
        // Until the step runs, the request has changed nothing: the old scene is active and its
        // objects can still be found.
        Assert.Equal("Logo", rt.Scenes.ActiveSceneName);
        Assert.NotNull(rt.Find("Splash"));
        rt.Step(Frame);

        Assert.Equal("Game", rt.Scenes.ActiveSceneName);
        Assert.Null(rt.Find("Splash"));
        Assert.NotNull(rt.Find("Keeper"));
        Assert.NotNull(rt.Find("Field"));
        // The old scene is torn down completely before the new one wakes. The keeper shows up with
        // nothing but Update calls, which the filter removes.
        Assert.Equal(new[] { "splash.OnDisable", "splash.OnDestroy", "field.Awake", "field.OnEnable" }, log.Calls.Where(c => !c.EndsWith(".Update")));
    }

    [Fact]
    public void A_survivor_lives_on_once_while_other_scenes_are_loaded_again_and_again()
    {
        var rt = TwoScenes();

        // Three loads build three fields. The second and third load each remove the previous one,
        // so there are three Awake calls, two OnDestroy calls and one field left, while the one
        // keeper stays.
        for (var i = 0; i < 3; i++)
        {
            rt.Scenes.LoadScene("Game");
            rt.Frames(2);
        }

        Assert.Single(rt.Objects.All, o => o.Name == "Keeper");
        Assert.Single(rt.Objects.All, o => o.Name == "Field");
        Assert.Equal(0, log.Count("keeper.OnDestroy"));
        Assert.Equal(3, log.Count("field.Awake"));
        Assert.Equal(2, log.Count("field.OnDestroy"));
    }

    [Fact]
    public void Marking_a_child_to_survive_keeps_its_whole_tree()
    {
        var rt = Create();
        // Filled in by the factory, which runs only when the scene is loaded, so it is null until
        // LoadNow("A") returns.
        GameObject? child = null;
        rt.Scenes.Register("A", _ =>
        {
            var root = Make("Root");
            child = root.AddChild(Make("Child"));
            return new[] { root };
        });
        rt.Scenes.Register("B", _ => Array.Empty<GameObject>());
        rt.Scenes.LoadNow("A");

        // Only the child is marked, yet its root must survive too, since the child could not keep
        // its place in the tree without it.
        rt.DontDestroyOnLoad(child!);
        rt.Scenes.LoadNow("B");

        Assert.NotNull(rt.Find("Root"));
        Assert.NotNull(rt.Find("Child"));
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins()
    {
        var rt = TwoScenes();
        rt.Scenes.Register("Other", _ => new[] { Make("Other") });

        // The second request replaces the first instead of queueing behind it, so nothing is left
        // pending after the step.
        rt.Scenes.LoadScene("Game");
        rt.Scenes.LoadScene("Other");
        rt.Step(Frame);

        Assert.Equal("Other", rt.Scenes.ActiveSceneName);
        Assert.Null(rt.Find("Field"));
        Assert.False(rt.Scenes.IsLoadPending);
    }

    [Fact]
    public void An_unknown_scene_name_is_refused_when_asked_for()
    {
        var rt = TwoScenes();

        // The name is checked at the call itself, not at the end of the frame, so the caller gets
        // the exception and the active scene stays as it was.
        Assert.Throws<KeyNotFoundException>(() => rt.Scenes.LoadScene("Nowhere"));
        Assert.Throws<KeyNotFoundException>(() => rt.Scenes.LoadNow("Nowhere"));
        Assert.Equal("Logo", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Find_by_name_sees_only_active_objects()
    {
        var shown = Make("Shown");
        var hidden = Make("Hidden");
        hidden.SetActive(false);
        // Active in itself but under an inactive parent, so it counts as hidden until the parent
        // is switched on.
        var underHidden = hidden.AddChild(Make("UnderHidden"));
        var rt = WithScene(shown, hidden);

        Assert.Same(shown, rt.Find("Shown"));
        Assert.Null(rt.Find("Hidden"));
        Assert.Null(rt.Find("UnderHidden"));
        Assert.Null(rt.Find("Nobody"));

        hidden.SetActive(true);
        Assert.Same(underHidden, rt.Find("UnderHidden"));
    }

    [Fact]
    public void Find_by_tag_gives_one_or_all_active_objects_with_the_tag()
    {
        var trolls = Enumerable.Range(0, 3).Select(i => new GameObject($"Troll{i}", "Troll")).ToArray();
        var resting = new GameObject("Resting", "Troll");
        resting.SetActive(false);
        var rt = WithScene(trolls.Append(resting).Append(new GameObject("Hill", "Snowhill")).ToArray());

        var all = new List<GameObject>();
        rt.Objects.FindAllWithTag("Troll", all);

        // Compares order as well as content: the trolls come back in scene order and the inactive
        // one is left out.
        Assert.Equal(trolls, all);
        Assert.Contains(rt.FindWithTag("Troll"), trolls);
        Assert.Equal("Hill", rt.FindWithTag("Snowhill")!.Name);
        Assert.Null(rt.FindWithTag("Reward"));
    }
}
