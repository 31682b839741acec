/*
 * Plays seeded levels with the headless game and the autoplay player, once with contact layers off
 * and once with them on, and demands that the course of the game is the same. Play records the
 * contacts, a line of text per frame, the save string and the outcome. The test filters the
 * contacts of the run without layers through its own collision table and compares what remains
 * with the other run. Presents and the save string come from static state, so the runs follow one
 * another.
 */
using Snowguard.Engine;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Battle;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.Scenes;

[Collection("GameState")]
public sealed class ContactLayersTests
{
    /// <summary>One seeded level played by the autoplay player: every contact as it begins (frame, both
    /// objects, their layers) and, frame by frame, what the game made of it.</summary>
    private sealed record Level(List<(long Frame, string A, string B, int LayerA, int LayerB)> Contacts, List<string> Frames, string Save, string Outcome);

    private static Level Play(string mode, bool layers, int seed)
    {
        using var game = new HeadlessGame(decor: false, seed);
        var rt = game.Runtime;
        rt.Physics.Layers.Enabled = layers;
        var contacts = new List<(long, string, string, int, int)>();
        // Paths and layers are turned into values at the moment of contact, since the objects may
        // have changed or be gone by the end of the level.
        rt.Physics.ContactTrace = (a, b) => contacts.Add((rt.Time.FrameCount, Path(a.GameObject), Path(b.GameObject), a.GameObject.Layer, b.GameObject.Layer));
        var player = new AutoplayPlayer(mode);
        var frames = new List<string>();
        var spawner = game.Find("SpawnSystem").GetComponent<SpawnSystem>()!;
        // Ends when the letter appears, or after 24,000 frames, which yields "unfinished".
        for (var f = 0; f < 60 * 400 && rt.Find("Letter") is null; f++)
        {
            // The player acts before the step, so its input counts in the frame recorded below.
            player.Tick(rt);
            rt.Step(HeadlessGame.FrameTime);
            frames.Add($"{rt.Objects.LiveObjectCount} {spawner.life} {spawner.nextWave} {player.Hits} {Gameinformation.Presents}");
        }
        var outcome = rt.Find("Letter") is null ? "unfinished" : spawner.dead ? "defeat" : "victory";
        return new Level(contacts, frames, SaveInformation.GetSaveString(), outcome);
    }

    private static string Path(GameObject o) => o.Transform.Parent is { } p ? Path(p.GameObject) + "/" + o.Name : o.Name;

    [Theory]
    [InlineData("normal", 7)]
    [InlineData("normal", 12)]
    [InlineData("endless", 3)]
    public void A_seeded_level_delivers_the_same_contacts_with_layers_as_without(string mode, int seed)
    {
        var without = Play(mode, layers: false, seed);
        var with = Play(mode, layers: true, seed);

        var table = new CollisionLayers();
        ContactLayers.Apply(table);
        // Where keeps the order, so the two lists must agree in frames, sequence, names and
        // layers, not just as sets.
        var meeting = without.Contacts.Where(c => table.CanMeet(c.LayerA, c.LayerB)).ToList();
        Assert.Equal(meeting, with.Contacts);
        Assert.Equal(without.Frames, with.Frames);
        Assert.Equal(without.Save, with.Save);
        Assert.Equal(without.Outcome, with.Outcome);

        // The level was played: trolls reached the hills and presents, snowballs hit trolls, and the pairs
        // the table keeps apart did meet without it.
        Assert.Contains(with.Contacts, c => c.A.EndsWith("Troll") && c.B.StartsWith("Snowhill"));
        Assert.Contains(with.Contacts, c => c.A.StartsWith("Snowball") && c.B.EndsWith("HitArea"));
        Assert.True(without.Contacts.Count > with.Contacts.Count, $"{without.Contacts.Count} contacts without layers, {with.Contacts.Count} with");
    }
}
