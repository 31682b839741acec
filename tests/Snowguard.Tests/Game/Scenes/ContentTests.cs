/*
 * Checks built content, troll templates and game scenes against the names, tags and events that
 * behaviours depend on, then checks that GameSceneBuilder.Validate refuses scenes that break those
 * rules. The first tests inspect GameRun's shared content and templates or a started run. The
 * refusal tests instead take the object roots from Built, find an object through Tree, spoil one
 * thing and expect an InvalidOperationException. Each refusal test builds its own scene, so the
 * damage stays within it.
 */
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Scenes;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Scenes;

/// <summary>What the behaviours look up by path, event name, sprite name, object name and tag is there in
/// the built content and scenes, and a scene missing one of them is refused when it is built.</summary>
[Collection("GameState")]
public sealed class ContentTests
{
    private static IEnumerable<AnimationEvent> Events(AnimatorController c) => c.States.SelectMany(s => s.Events);

    [Fact]
    public void Every_costume_path_holds_a_controller_whose_throw_carries_the_release_and_sound_events()
    {
        using var run = new GameRun().Start();
        foreach (var path in ResourcePaths.Skins)
        {
            var controller = run.Runtime.Resources.Load<AnimatorController>(path);
            Assert.NotNull(controller);
            Assert.Contains(controller.Transitions, t => t.Trigger == AnimatorParameters.Throw);
            var names = Events(controller).Select(e => e.FunctionName).ToList();
            Assert.Contains(AnimationEvents.ThrowBall, names);
            Assert.Contains(AnimationEvents.ThrowSound, names);
        }
        // Repeated paths are counted once, so two colours sharing one costume path would leave the
        // count short.
        Assert.Equal(PresentColours.Count, ResourcePaths.Skins.Distinct().Count());
    }

    [Fact]
    public void The_pictures_the_behaviours_index_are_all_there_and_presents_are_named_by_colour()
    {
        var c = GameRun.Content;
        // The sequences are compared in order: the picture at each index must be named with the
        // number of the colour at that index.
        Assert.Equal(PresentColours.All.Select(colour => colour.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)), c.Presents.Select(s => s.Name));
        Assert.Equal(PresentColours.Count, c.CarriedPresents.Length);
        Assert.Equal(9, c.AchievementIcons.Length);
        Assert.Equal(9, c.AchievementIcons.Distinct().Count());
        // One icon for each piece of each collected colour: 4 colours with 3 pieces would need 12
        // icons. The distinct count then rules out a picture used twice.
        var pieces = PresentColours.Collected.Length * CostumeColour.PieceCount;
        Assert.Equal(pieces, c.PieceIcons.Length);
        Assert.Equal(pieces, c.PieceIcons.Distinct().Count());
        Assert.Contains(Events(c.Reindeer), e => e.FunctionName == AnimationEvents.FreezeEnemies);
        // Only kinds that change their look need the Change transition; the kind's Number is its
        // index into the troll content.
        Assert.All(TrollKinds.All.Where(k => k.ChangedLook), k => Assert.Contains(c.Trolls[k.Number].Controller.Transitions, t => t.Bool == AnimatorParameters.Change));
    }

    [Fact]
    public void Every_troll_kind_carries_its_tag_picture_and_hit_area()
    {
        foreach (var template in GameRun.Templates.Trolls)
        {
            var troll = template.Build();
            Assert.Equal(Tags.Troll, troll.Tag);
            Assert.NotNull(troll.GetComponent<SpriteRenderer>());
            Assert.True(troll.GetComponent<Collider2D>()!.IsTrigger);
            // The first child has a picture of its own but must start inactive.
            Assert.False(troll.Child(0).ActiveSelf);
            Assert.NotNull(troll.Child(0).GetComponent<SpriteRenderer>());
            // Single fails on none as well as on two, so exactly one direct child may carry the
            // hit area tag.
            var hitArea = troll.Transform.Children.Select(t => t.GameObject).Single(o => o.Tag == Tags.TrollHitArea);
            Assert.True(hitArea.GetComponent<Collider2D>()!.IsTrigger);
            // Starting from the hit area, the search up through the parents must reach the troll's
            // behaviour.
            Assert.NotNull(hitArea.GetComponentInParent<TrollBehaviour>());
        }
        var kinds = TrollKinds.All;
        // No two kinds may share a speed or a size.
        Assert.Equal(kinds.Length, kinds.Select(k => k.Speed).Distinct().Count());
        Assert.Equal(kinds.Length, kinds.Select(k => k.Size).Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_game_scenes_hold_what_the_battle_finds_by_name_and_tag(bool offline)
    {
        using var run = new GameRun(offline: offline).Start();
        foreach (var name in ObjectNames.RequiredInGameScene)
            Assert.Single(run.All(name));
        Assert.Equal(2, run.Runtime.Objects.All.Count(o => o.Tag == Tags.Snowhill));
        Assert.Single(run.Runtime.Objects.All, o => o.Tag == Tags.OpenPresent);
        Assert.Single(run.Runtime.Objects.All, o => o.Tag == Tags.Reward);
        // The leaderboard exists in the services scene and must be absent from the offline one.
        Assert.Equal(!offline, run.Runtime.Find("Leaderboard") is not null);
        var (min, max) = run.Camera.ViewRect;
        foreach (var name in new[] { ObjectNames.ReturnRight, ObjectNames.ReturnLeft })
        {
            var x = run.Find(name).Transform.Position.X;
            // Both return points must lie more than 2 units beyond the left or right edge: with a
            // view from -9 to 9, x has to be below -11 or above 11.
            Assert.True(x < min.X - 2 || x > max.X + 2, $"{name} lies in the view");
        }
        // The two lists are joined before counting, so a present on the field may not share a name
        // with a child of ExtraLife either.
        var names = run.PresentHolder.Children.Select(t => t.Name).Concat(run.Find("ExtraLife").Transform.Children.Select(t => t.Name)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Builds the services scene's roots on a run that has not been started and returns them for
    /// the caller to alter before validation.
    /// </summary>
    private static List<GameObject> Built(GameRun run) => new GameSceneBuilder(GameRun.Content, offline: false).Build(run.Runtime).ToList();

    /// <summary>
    /// Yields each root before its descendants, depth first and lazily, so First stops at the
    /// earliest match.
    /// </summary>
    private static IEnumerable<GameObject> Tree(IEnumerable<GameObject> roots)
    {
        foreach (var r in roots)
        {
            yield return r;
            foreach (var c in Tree(r.Transform.Children.Select(t => t.GameObject))) yield return c;
        }
    }

    public static TheoryData<string> RequiredNames => new(ObjectNames.RequiredInGameScene);

    [Theory]
    [MemberData(nameof(RequiredNames))]
    public void A_scene_missing_a_named_object_is_refused_with_its_name(string name)
    {
        using var run = new GameRun();
        var roots = Built(run);
        // Renaming takes the required name out of the scene while the object itself stays. This
        // relies on the name occurring once, since a second holder would still satisfy a search.
        Tree(roots).First(o => o.Name == name).Name = "Misplaced";
        var e = Assert.Throws<InvalidOperationException>(() => GameSceneBuilder.Validate(roots));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void A_scene_whose_present_pictures_are_not_named_by_colour_is_refused()
    {
        using var run = new GameRun();
        var roots = Built(run);
        var handler = Tree(roots).Select(o => o.GetComponent<PresentHandler>()).First(h => h is not null)!;
        var good = handler.presentColors;
        // Only the sprite at index 2 is replaced, by a copy that differs in nothing but its name,
        // so the name alone must cause the refusal.
        handler.presentColors = good.Select((s, i) => i == 2 ? new Sprite("red", s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit) : s).ToArray();
        Assert.Contains("'red'", Assert.Throws<InvalidOperationException>(() => GameSceneBuilder.Validate(roots)).Message);

        // A list cut to four pictures is refused too, although those four keep their proper names.
        handler.presentColors = good.Take(4).ToArray();
        Assert.Throws<InvalidOperationException>(() => GameSceneBuilder.Validate(roots));

        // The good list has to be put back first; otherwise the next refusal could come from the
        // colours and not from the field present.
        handler.presentColors = good;
        var present = handler.myPresents[1];
        var sr = present.GetComponent<SpriteRenderer>()!;
        sr.Sprite = new Sprite("gift", sr.Sprite!.Texture, sr.Sprite.Rect, sr.Sprite.Pivot, sr.Sprite.PixelsPerUnit);
        Assert.Contains("'gift'", Assert.Throws<InvalidOperationException>(() => GameSceneBuilder.Validate(roots)).Message);
    }

    [Fact]
    public void A_scene_with_two_field_presents_of_one_name_is_refused()
    {
        using var run = new GameRun();
        var roots = Built(run);
        var handler = Tree(roots).Select(o => o.GetComponent<PresentHandler>()).First(h => h is not null)!;
        // The fourth present takes the first one's name, and the message must state the shared
        // name.
        handler.myPresents[3].Name = handler.myPresents[0].Name;
        Assert.Contains(handler.myPresents[0].Name, Assert.Throws<InvalidOperationException>(() => GameSceneBuilder.Validate(roots)).Message);
    }

    [Fact]
    public void A_spawn_point_on_the_centre_line_is_refused()
    {
        using var run = new GameRun();
        var roots = Built(run);
        var spawner = Tree(roots).Select(o => o.GetComponent<SpawnSystem>()).First(s => s is not null)!;
        // Only X is changed, which puts the point exactly on the centre line, on neither the left
        // nor the right side.
        spawner.spawnPoints[1].LocalPosition = spawner.spawnPoints[1].LocalPosition with { X = 0 };
        Assert.Throws<InvalidOperationException>(() => GameSceneBuilder.Validate(roots));
    }
}
