/*
 * Checks what the collection panel shows, unlocks and saves when its costume page (1) or
 * achievements page (2) is opened, and how a chosen costume reaches the thrower. Each test starts
 * a GameRun, sets up what the player holds, opens a page or calls CheckSelected, and reads the
 * scene's objects. Achievements have to be in the preferences before the run starts, while costume
 * flags are static fields of Gameinformation set after it. That static state is why the class sits
 * in the GameState collection, whose classes xUnit does not run in parallel with one another.
 */
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Menu;

[Collection("GameState")]
public sealed class CollectionsTests
{
    /// <summary>
    /// Full white leaves an image undimmed; a piece that counts as found must have exactly this
    /// colour.
    /// </summary>
    private static readonly Color4 Found = new(255, 255, 255, 255);
    private const string Key = "AchievementsUnlocked";

    private static Collections Panel(GameRun run) => run.Get<Collections>("CollectionPanel");
    private static Color4 ImageColour(GameObject o) => o.GetComponent<UiImage>()!.Color;

    /// <summary>A game scene loaded with <paramref name="stored"/> under the achievements key.</summary>
    private static GameRun WithStoredAchievements(string? stored)
    {
        // The array is read during start-up, so it has to be stored before Start. Null leaves the
        // key absent, which is a different case from a stored array with nothing in it.
        var prefs = new MemoryPreferences();
        if (stored is not null) prefs.SetString(Key, stored);
        var run = new GameRun(prefs: prefs).Start();
        run.Step();
        return run;
    }

    /// <summary>
    /// Turns indices into the nine stored flags: Held(0, 2) encodes true, false, true and then six
    /// times false. An index outside 0 to 8 is ignored.
    /// </summary>
    private static string Held(params int[] held) => BoolArrayPrefs.Encode(Enumerable.Range(0, 9).Select(held.Contains).ToArray());

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void All_nine_achievements_unlock_the_reindeer_when_the_panel_opens_and_eight_do_not(int count)
    {
        using var run = WithStoredAchievements(Held(Enumerable.Range(0, count).ToArray()));
        // Ten covers: 0 to 8 belong to the achievements and 9 to the reindeer. All are still on
        // here, as only opening the page takes them off.
        var covers = Panel(run).lockedIcons!;
        Assert.All(Enumerable.Range(0, 10), i => Assert.True(covers.GetChild(i).GameObject.ActiveSelf));

        Panel(run).OpenCollection(2);

        // With a count of 8, covers 0 to 7 go and cover 8 stays; with 9 none of these stay, and
        // the reindeer's own cover goes as well.
        for (var i = 0; i < 9; i++) Assert.Equal(i >= count, covers.GetChild(i).GameObject.ActiveSelf);
        var unlocked = count == 9;
        Assert.Equal(!unlocked, covers.GetChild(9).GameObject.ActiveSelf);
        Assert.Equal(unlocked, Panel(run).rudolph!.ActiveSelf);
        Assert.Equal(unlocked ? 1 : 0, Gameinformation.unlockedRudolph);
        Assert.Equal(unlocked, run.Prefs.HasKey("Rudolph"));
        if (unlocked) Assert.Equal(1, run.Prefs.GetInt("Rudolph"));
        // The unlock is recorded and saved, but the reindeer does not appear in the scene already
        // running.
        Assert.False(run.Reindeer.ActiveSelf);
    }

    [Fact]
    public void Nine_achievements_held_do_nothing_until_the_panel_is_opened()
    {
        using var run = WithStoredAchievements(Held(0, 1, 2, 3, 4, 5, 6, 7, 8));
        // Shows that the flags were loaded, so the missing unlock below is not just a lack of
        // data.
        Assert.All(Gameinformation.unlockedAchievements, Assert.True);
        run.Step(10);
        Assert.Equal(0, Gameinformation.unlockedRudolph);
        Assert.False(run.Prefs.HasKey("Rudolph"));
    }

    [Theory]
    [InlineData(null, new int[0], false)]
    [InlineData("AgAAAAA=", new int[0], false)]
    [InlineData("AgMAAAAF", new[] { 0, 2 }, false)]
    [InlineData("AQkAAAAAAA==", new int[0], true)]
    [InlineData("AgkA", new int[0], true)]
    [InlineData("not base64!", new int[0], true)]
    public void A_missing_short_or_damaged_stored_array_opens_the_panel_with_only_what_it_holds(string? stored, int[] held, bool damaged)
    {
        // The loop includes cover 9, which must stay on in each case because none holds all nine.
        // A damaged value must also log an error naming the key; a missing or short one must not.
        using var run = WithStoredAchievements(stored);
        Panel(run).OpenCollection(2);
        var covers = Panel(run).lockedIcons!;
        for (var i = 0; i < 10; i++) Assert.Equal(!held.Contains(i), covers.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal(0, Gameinformation.unlockedRudolph);
        Assert.Equal(damaged, run.Runtime.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(Key)));
    }

    [Fact]
    public void A_complete_set_brightens_all_its_pieces_whatever_their_flags_and_a_stray_flag_alone_does_not()
    {
        using var run = WithStoredAchievements(null);
        // Blue has its set flag but only one piece flag, and that is 2 rather than 1; green has no
        // set flag. So blue must brighten as a whole, while green brightens only its torso, child
        // 1, and a hat flag of 2 does not count as found.
        Gameinformation.BlueSet = true;
        Gameinformation.BlueHat = 2;
        Gameinformation.GreenHat = 2;
        Gameinformation.GreenTorso = 1;
        // Read before the page is opened, to have the dimmed colour for comparison.
        var notFound = ImageColour(run.Find("GreenSet").Child(0));

        Panel(run).OpenCollection(1);

        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Found, ImageColour(run.Find("BlueSet").Child(i))));
        var blueEntry = run.Find("CollectionPanel").Child(0);
        // In an entry, child 1 covers a locked costume and child 2 is the button that chooses it,
        // so exactly one of them is on.
        Assert.False(blueEntry.Child(1).ActiveSelf);
        Assert.True(blueEntry.Child(2).ActiveSelf);
        Assert.Equal(notFound, ImageColour(run.Find("GreenSet").Child(0)));
        Assert.Equal(Found, ImageColour(run.Find("GreenSet").Child(1)));
        Assert.Equal(notFound, ImageColour(run.Find("GreenSet").Child(2)));
        Assert.True(run.Find("CollectionPanel").Child(1).Child(1).ActiveSelf);
    }

    /// <summary>The costume worn and the entry tinted for it (−1: none changes): the collected colours' costumes
    /// first, the default one last.</summary>
    public static TheoryData<int, int> WornAndTinted() => new()
    {
        { 0, PresentColours.Collected.Length },
        { 1, 0 },
        { 2, 1 },
        { 3, 2 },
        { 4, 3 },
        { PresentColours.Count + 2, -1 },
        { -1, -1 },
    };

    [Theory]
    [MemberData(nameof(WornAndTinted))]
    public void The_entry_of_the_costume_worn_is_tinted_as_selected(int skin, int selected)
    {
        using var run = WithStoredAchievements(null);
        var panel = Panel(run);
        var entries = Enumerable.Range(0, PresentColours.Count).Select(i => run.Find("CollectionPanel").Child(i)).ToArray();
        var before = entries.Select(ImageColour).ToArray();
        Gameinformation.currentSkin = skin;

        panel.CheckSelected();

        for (var i = 0; i < entries.Length; i++)
        {
            // With -1 each entry must keep the colour it had before the call. Otherwise one entry
            // is selected and the others go back to normal: skin 3 tints entry 2.
            var expected = selected < 0 ? before[i] : i == selected ? panel.selectedColor : panel.normalColor;
            Assert.Equal(expected, ImageColour(entries[i]));
        }
    }

    [Fact]
    public void A_costume_chosen_dresses_the_thrower_at_once_and_at_every_later_load_in_the_run()
    {
        using var run = WithStoredAchievements(null);
        Gameinformation.PurpleSet = true;
        var panel = Panel(run);
        panel.OpenCollection(1);
        var select = run.Find("CollectionPanel").Child(2).Child(2);
        Assert.True(select.ActiveInHierarchy);
        select.GetComponent<UiButton>()!.Click();

        var purple = run.Runtime.Resources.Load<AnimatorController>("Skins/PurpleSkin");
        Assert.Same(purple, run.Santa.anim!.Controller);
        // Skin numbers run one ahead of the entries, as 0 is the default costume: entry 2 gives
        // skin 3.
        Assert.Equal(3, Gameinformation.currentSkin);
        Assert.Equal(panel.selectedColor, ImageColour(run.Find("CollectionPanel").Child(2)));
        Assert.Equal(panel.normalColor, ImageColour(run.Find("CollectionPanel").Child(4)));

        // Loading twice catches a choice that is applied to the next scene only and then lost.
        run.Reload();
        run.Step();
        Assert.Same(purple, run.Santa.anim!.Controller);
        run.Reload();
        run.Step();
        Assert.Same(purple, run.Santa.anim!.Controller);
    }

    [Fact]
    public void A_costume_of_an_incomplete_set_cannot_be_chosen_from_its_entry()
    {
        using var run = WithStoredAchievements(null);
        Panel(run).OpenCollection(1);
        for (var i = 0; i < 4; i++)
        {
            var entry = run.Find("CollectionPanel").Child(i);
            Assert.True(entry.Child(1).ActiveSelf);
            Assert.False(entry.Child(2).ActiveSelf);
        }
        // With the choosing button off in all four entries, the default costume stays on.
        Assert.Equal(0, Gameinformation.currentSkin);
    }

    [Fact]
    public void The_achievements_panel_names_each_achievement_and_says_hits_win_them_by_chance()
    {
        using var run = new GameRun().Start();
        run.Step();
        var panel = run.Find("AchievementsPanel").Transform;
        var words = panel.Find("Words")!;
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal(Snowguard.Game.Texts.Catalogues.English[Snowguard.Game.Battle.AchievementInfo.Names[i]], words.Find("Name" + i)!.GameObject.GetComponent<UiText>()!.Text);
            Assert.False(string.IsNullOrWhiteSpace(words.Find("Line" + i)!.GameObject.GetComponent<UiText>()!.Text));
        }
        // Nine different texts are required, so two achievements whose keys lead to the same name
        // fail here even though each label matched its own key.
        Assert.Equal(9, Snowguard.Game.Battle.AchievementInfo.Names.Select(k => Snowguard.Game.Texts.Catalogues.English[k]).Distinct().Count());
        var how = panel.Find("HowToWin")!.GameObject.GetComponent<UiText>()!.Text;
        Assert.Contains("troll you hit", how);
        Assert.Contains("chance", how);
    }
}
