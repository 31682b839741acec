/*
 * Checks which lifecycle calls a behaviour receives, and when. Probes write their calls to a
 * CallLog shared within each test, under the name they were given, and the tests compare the whole
 * log after building, stepping, switching or destroying. Building the scene already delivers Awake
 * and OnEnable, while Start and Update need a frame.
 */
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_calls_come_after_the_whole_scene_is_built_so_awake_can_find_any_object_of_it()
    {
        var log = new CallLog();
        GameObject? foundInAwake = null;
        // The first object looks for a child of the last one, which can only succeed if Awake
        // waits until the builder has returned everything.
        var first = new Probe(log, "first") { AwakeHook = p => foundInAwake = p.Runtime.Find("LastChild") };
        var rt = WithScene(_ =>
        {
            var a = Make("First", first);
            var b = Make("Last", new Probe(log, "last"));
            b.AddChild(Make("LastChild", new Probe(log, "child")));
            log.Add("built");
            return new[] { a, b };
        });

        Assert.NotNull(foundInAwake);
        Assert.Same(rt.Find("LastChild"), foundInAwake);
        // Each probe gets Awake and OnEnable as a pair before the next one's turn, and a child
        // follows its parent.
        Assert.Equal(
            new[] { "built", "first.Awake", "first.OnEnable", "last.Awake", "last.OnEnable", "child.Awake", "child.OnEnable" },
            log.Calls);
    }

    [Fact]
    public void Start_runs_once_just_before_the_first_update()
    {
        var log = new CallLog();
        var rt = WithScene(Make("A", new Probe(log, "a")));

        rt.Frames(3);

        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.Update" }, log.Calls);
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_and_updates_from_the_next_frame()
    {
        var log = new CallLog();
        var spawned = false;
        var spawner = new Probe(log, "spawner")
        {
            UpdateHook = p =>
            {
                // The hook runs in every update, so this flag keeps the second frame from making
                // another Kid, whose calls would mix into the same log.
                if (spawned) return;
                spawned = true;
                p.Runtime.Instantiate(new Template("Kid", () => Make("Kid", new Probe(log, "kid"))), default);
            },
        };
        var rt = WithScene(Make("Spawner", spawner));

        rt.Step(Frame);
        // Instantiate wakes the kid at once, but the frame already under way gives it neither
        // Start nor Update.
        Assert.Equal(new[] { "kid.Awake", "kid.OnEnable" }, log.Calls.Where(c => c.StartsWith("kid")));

        rt.Step(Frame);
        Assert.Equal(new[] { "kid.Awake", "kid.OnEnable", "kid.Start", "kid.Update" }, log.Calls.Where(c => c.StartsWith("kid")));
    }

    [Fact]
    public void An_inactive_object_is_not_created_until_it_is_activated()
    {
        var log = new CallLog();
        var hidden = Make("Hidden", new Probe(log, "hidden"));
        hidden.AddChild(Make("HiddenChild", new Probe(log, "child")));
        // Switched off before the scene is built, so the child stays uncreated too, although its
        // own flag is still on.
        hidden.SetActive(false);
        var rt = WithScene(hidden);
        rt.Frames(3);
        Assert.Empty(log.Calls);

        hidden.SetActive(true);
        // The calls arrive inside SetActive, with no frame in between.
        Assert.Equal(new[] { "hidden.Awake", "hidden.OnEnable", "child.Awake", "child.OnEnable" }, log.Calls);

        rt.Step(Frame);
        // Skipping the four creation calls leaves the frame itself: all the starts come before the
        // first update.
        Assert.Equal(new[] { "hidden.Start", "child.Start", "hidden.Update", "child.Update" }, log.Calls.Skip(4));
    }

    [Fact]
    public void Deactivating_disables_the_whole_subtree_and_stops_its_updates_until_reactivated()
    {
        var log = new CallLog();
        var parent = Make("Parent", new Probe(log, "parent"));
        var child = parent.AddChild(Make("Child", new Probe(log, "child")));
        var rt = WithScene(parent);
        rt.Step(Frame);
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Only the parent's flag was changed. The child keeps its own, which is why it comes back
        // with the parent.
        Assert.True(child.ActiveSelf);
        rt.Frames(2);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, log.Calls);

        log.Clear();
        parent.SetActive(true);
        rt.Step(Frame);
        // Neither Awake nor Start is repeated, since both objects had already had them.
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable", "parent.Update", "child.Update" }, log.Calls);
    }

    [Fact]
    public void The_enabled_flag_switches_a_behaviour_off_and_on_without_creating_it_again()
    {
        var log = new CallLog();
        var probe = new Probe(log, "a");
        var rt = WithScene(Make("A", probe));
        rt.Step(Frame);

        probe.Enabled = false;
        rt.Frames(2);
        probe.Enabled = true;
        rt.Step(Frame);

        // The two disabled frames leave no update, and switching on again adds OnEnable but no
        // second Awake or Start.
        Assert.Equal(
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable", "a.Update" },
            log.Calls);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void A_behaviour_switched_off_while_building_wakes_but_neither_enables_nor_starts_until_switched_on()
    {
        var log = new CallLog();
        var probe = new Probe(log, "a") { Enabled = false };
        var rt = WithScene(Make("A", probe));
        rt.Frames(2);
        // Awake depends on the object being active, not on the behaviour's own flag; OnEnable and
        // Start wait for the flag.
        Assert.Equal(new[] { "a.Awake" }, log.Calls);

        probe.Enabled = true;
        rt.Step(Frame);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, log.Calls);
    }

    [Fact]
    public void Removal_disables_then_destroys_but_an_object_that_never_woke_gets_neither()
    {
        var log = new CallLog();
        var awake = Make("Awake", new Probe(log, "awake"));
        var asleep = Make("Asleep", new Probe(log, "asleep"));
        asleep.SetActive(false);
        var rt = WithScene(awake, asleep);
        // Drops the creation calls of the awake probe, so the final list holds only what follows
        // the destroy requests.
        log.Clear();

        rt.Destroy(awake);
        rt.Destroy(asleep);
        rt.Step(Frame);

        // Destroy only marks the object: it still starts and updates in the coming frame and is
        // removed at its end. The sleeping probe leaves no entry because it never had an Awake.
        Assert.Equal(new[] { "awake.Start", "awake.Update", "awake.OnDisable", "awake.OnDestroy" }, log.Calls);
    }

    [Fact]
    public void A_component_added_to_a_live_object_is_created_at_once()
    {
        var log = new CallLog();
        var obj = Make("A");
        var rt = WithScene(obj);

        // Adding to an object that is already live delivers Awake and OnEnable before Add returns;
        // Start still waits for the next frame.
        obj.Add(new Probe(log, "late"));
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, log.Calls);

        rt.Step(Frame);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update" }, log.Calls);
    }
}
