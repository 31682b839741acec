/*
 * Drives the game from the splash to its first playable scene and checks scene timing, restored
 * progress, music and saving. Launch creates a GameRun with start-up left in, notes the frame of
 * each scene's first load and starts it; tests then step frames until the scene they need is
 * active. The services path passes through SignInScene and reads a cloud slot, while the offline
 * path passes through LocalLoadScene and reads preferences. Progress and the sound flags live in
 * the static Gameinformation, so each launched run has to be disposed before another begins.
 */
using System.Text;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.Menu;
using Snowguard.Game.Scenes;
using Snowguard.Game.Startup;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Startup;

/// <summary>
/// Progress and sound flags are static, and xUnit does not run tests of one collection in parallel,
/// so these tests do not overwrite each other's state.
/// </summary>
[Collection("GameState")]
public sealed class StartupTests
{
    /// <summary>A save string with record 12, 7 presents, the blue set complete and the purple torso found.</summary>
    private const string Progress = "12%7|1%1%1%True|0%0%0%False|0%1%0%False|0%0%0%False|x%x%x%x|";

    /// <summary>Launches from the splash and records the frame each scene was loaded in.</summary>
    private static (GameRun Run, Dictionary<string, long> LoadedAt) Launch(bool offline, MemoryPreferences? prefs = null, Action<GameRun>? before = null)
    {
        var run = new GameRun(offline: offline, skipStartup: false, prefs: prefs, splashSeconds: 0.5f);
        var loadedAt = new Dictionary<string, long>();
        // Subscribed before Start so that the splash itself is recorded. TryAdd keeps the first
        // load of a scene, so a later reload does not move its frame number.
        run.Runtime.Scenes.SceneLoaded += name => loadedAt.TryAdd(name, run.Runtime.Time.FrameCount);
        // The callback runs before the first scene loads: the place to fill cloud slots, choose
        // the sign-in result or preset flags.
        before?.Invoke(run);
        run.Start();
        Assert.Equal(SceneNames.LogoScene, run.ActiveScene);
        return (run, loadedAt);
    }

    /// <summary>
    /// Takes at most one component from each object, leaving out destroyed objects that may still
    /// be listed.
    /// </summary>
    private static List<T> Live<T>(GameRun run) where T : class =>
        run.Runtime.Objects.All.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<T>()).OfType<T>().ToList();

    /// <summary>
    /// Also asserts that exactly one music keeper is alive, so a duplicate fails wherever the music
    /// is fetched.
    /// </summary>
    private static AudioSource Music(GameRun run) => Assert.Single(Live<DontDestroyOnLoad>(run)).GetComponent<AudioSource>()!;

    private static void AssertProgressRestored(GameRun run)
    {
        Assert.Equal(12, Gameinformation.WaveRecord);
        Assert.Equal(7, Gameinformation.Presents);
        Assert.Equal((1, 1, 1, true), (Gameinformation.BlueHat, Gameinformation.BlueTorso, Gameinformation.BlueLegs, Gameinformation.BlueSet));
        Assert.Equal((0, 1, 0, false), (Gameinformation.PurpleHat, Gameinformation.PurpleTorso, Gameinformation.PurpleLegs, Gameinformation.PurpleSet));
        Assert.False(Gameinformation.GreenSet || Gameinformation.YellowSet);

        // A frame has to pass before the menu texts are read.
        run.Step();
        Assert.Equal("X7", run.Get<AvailablePresents>("MenuPresent").amountMesh!.Text);
        Assert.Equal("Best: wave 12", run.Find("Record").GetComponent<Snowguard.Engine.Ui.UiText>()!.Text);
        run.Get<Collections>("CollectionPanel").OpenCollection(1);
        Assert.True(run.Find("CollectionPanel").Child(0).Child(2).ActiveSelf);
        Assert.True(run.Find("CollectionPanel").Child(2).Child(1).ActiveSelf);
    }

    [Fact]
    public void The_services_path_signs_in_restores_the_cloud_slot_and_opens_GameScene()
    {
        // The slot is filled before the run starts, so sign-in finds the save already there.
        var (run, loadedAt) = Launch(offline: false, before: r => r.Services.Slots[SaveSlots.Main] = Encoding.ASCII.GetBytes(Progress));
        using var _ = run;
        run.StepUntil(() => run.ActiveScene == SceneNames.GameScene, maxFrames: 600, what: "GameScene");

        Assert.True(loadedAt.ContainsKey(SceneNames.SignInScene));
        Assert.Equal(1, run.Services.AuthenticateCount);
        Assert.Single(Live<GooglePlay>(run));
        AssertProgressRestored(run);
    }

    [Fact]
    public void The_offline_path_restores_the_local_save_and_opens_GameSceneWebGL_about_a_second_later()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("santaarxeio", Progress);
        var (run, loadedAt) = Launch(offline: true, prefs);
        using var _ = run;
        run.StepUntil(() => run.ActiveScene == SceneNames.GameSceneWebGL, maxFrames: 600, what: "GameSceneWebGL");

        // The wait is one second, 60 frames, with up to two more allowed for the scene change.
        Assert.InRange(loadedAt[SceneNames.GameSceneWebGL] - loadedAt[SceneNames.LocalLoadScene], 60, 62);
        Assert.Equal(0, run.Services.AuthenticateCount);
        AssertProgressRestored(run);
    }

    [Fact]
    public void The_offline_path_with_nothing_stored_opens_GameSceneWebGL_with_a_first_run_state()
    {
        var (run, loadedAt) = Launch(offline: true);
        using var _ = run;
        run.StepUntil(() => run.ActiveScene == SceneNames.GameSceneWebGL, maxFrames: 600, what: "GameSceneWebGL");
        Assert.InRange(loadedAt[SceneNames.GameSceneWebGL] - loadedAt[SceneNames.LocalLoadScene], 60, 62);
        // Nothing was stored, so the state written out as a save string must equal that of a fresh
        // start.
        Assert.Equal(SaveInformation.FreshSaveString, SaveInformation.GetSaveString());
    }

    [Fact]
    public void An_unreadable_local_save_still_opens_GameSceneWebGL_a_second_later_and_is_kept_aside()
    {
        // The blue set's second field holds a word where a number belongs; everything before it is
        // well formed.
        const string damaged = "9%4|1%oops%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";
        var prefs = new MemoryPreferences();
        prefs.SetString("santaarxeio", damaged);
        var (run, loadedAt) = Launch(offline: true, prefs);
        using var _ = run;
        run.StepUntil(() => run.ActiveScene == SceneNames.GameSceneWebGL, maxFrames: 600, what: "GameSceneWebGL");

        Assert.InRange(loadedAt[SceneNames.GameSceneWebGL] - loadedAt[SceneNames.LocalLoadScene], 60, 62);
        Assert.Equal(damaged, prefs.GetString(PrefKeys.UnparsedSaveString));
        Assert.Contains(run.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        // Values read before the bad field remain in force: record 9, 4 presents and the blue hat.
        Assert.Equal((9, 4, 1), (Gameinformation.WaveRecord, Gameinformation.Presents, Gameinformation.BlueHat));

        // The rewarded ad adds two presents, 6 to 8, and saves. The new save replaces the damaged
        // string under the main key, while the copy kept aside must stay as it was.
        Gameinformation.Presents = 6;
        run.AdManager.ShowRewardedAd("present");
        Assert.StartsWith("9%8|", prefs.GetString("santaarxeio"));
        Assert.Equal(damaged, prefs.GetString(PrefKeys.UnparsedSaveString));
    }

    /// <summary>
    /// Frame times of 1/8 and 1/16 are exact in binary floating point, so 8 or 16 of them add up to
    /// precisely 1 with no rounding. A frame time of 1/60 could not test this boundary.
    /// </summary>
    [Theory]
    [InlineData(true, 8)]
    [InlineData(true, 16)]
    [InlineData(false, 8)]
    [InlineData(false, 16)]
    public void A_countdown_whose_frames_add_up_to_exactly_one_second_opens_the_game_in_the_next_frame(bool offline, int framesPerSecond)
    {
        var (run, loadedAt) = Launch(offline, before: r =>
        {
            r.FrameTime = 1f / framesPerSecond;
            // The cap on a frame's time must not be below the 0.125 seconds used at 8 frames per
            // second, or the frames would be shortened and the sum would miss one second.
            r.Runtime.Time.MaximumDeltaTime = 0.25f;
            // A failed sign-in leads to the one-second countdown on the services path.
            if (!offline) r.Services.SignIn.Result = false;
        });
        using var _ = run;
        var from = offline ? SceneNames.LocalLoadScene : SceneNames.SignInScene;
        run.StepUntil(() => loadedAt.ContainsKey(from), maxFrames: 4 * framesPerSecond, what: from);
        run.StepUntil(() => run.ActiveScene == run.GameSceneName, maxFrames: 3 * framesPerSecond, what: run.GameSceneName);

        // The last frame of the second brings the countdown to 0 exactly; the scene opens one frame later.
        Assert.Equal(framesPerSecond + 1, loadedAt[run.GameSceneName] - loadedAt[from]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_music_keeper_is_silent_on_the_splash_and_starts_from_the_beginning_at_a_quarter_in_the_next_scene(bool offline)
    {
        var (run, loadedAt) = Launch(offline);
        using var _ = run;
        var music = Music(run);
        while (run.ActiveScene == SceneNames.LogoScene)
        {
            run.Step();
            // The step may have ended the splash; what follows holds only while it still shows, so
            // the loop leaves before checking.
            if (run.ActiveScene != SceneNames.LogoScene) break;
            Assert.Equal(0f, music.Volume);
            Assert.False(music.IsPlaying);
            // The splash needs no music: it is made while the splash shows, and taken once it is over.
            Assert.Null(music.Clip);
        }
        Assert.Equal(0, music.PlayCount);
        // The keeper takes its clip and starts playing in the first frame after the scene change,
        // not during the change itself.
        run.Step();
        Assert.Same(Snowguard.Game.Content.GameContent.Shared.Music, music.Clip);
        Assert.Equal(DontDestroyOnLoadVolume, music.Volume);
        Assert.Equal(1, music.PlayCount);
        Assert.True(music.IsPlaying);
        // At most one frame of playback has passed, with a small allowance for rounding, which
        // shows the clip started at its beginning.
        Assert.InRange(music.PlaybackTime, 0f, GameRun.Frame + 1e-4f);
        // Only the splash and the scene after it have loaded so far.
        Assert.Equal(2, loadedAt.Count);
    }

    /// <summary>
    /// The volume the keeper sets when it starts the music.
    /// </summary>
    private const float DontDestroyOnLoadVolume = 0.25f;

    [Fact]
    public void Switching_the_music_off_stops_it_every_frame_and_on_again_restarts_it_from_the_beginning()
    {
        var (run, _) = Launch(offline: true);
        using var __ = run;
        run.StepUntil(() => run.ActiveScene == SceneNames.GameSceneWebGL, maxFrames: 600);
        run.Step(30);
        var music = Music(run);
        var toggle = run.Santa.musicToogle!;
        Assert.True(music.IsPlaying);

        toggle.Click();
        Assert.False(Gameinformation.musicEnabled);
        for (var i = 0; i < 20; i++)
        {
            run.Step();
            Assert.Equal(0f, music.Volume);
            Assert.False(music.IsPlaying);
            // Starts the music behind the keeper's back; the remaining rounds, 6 to 19, must find
            // it stopped again.
            if (i == 5) music.Play();
        }

        // Counted only now, because the Play call inside the loop may have raised the count.
        var plays = music.PlayCount;
        toggle.Click();
        run.Step();
        Assert.Equal(plays + 1, music.PlayCount);
        Assert.Equal(DontDestroyOnLoadVolume, music.Volume);
        Assert.InRange(music.PlaybackTime, 0f, GameRun.Frame + 1e-4f);

        // While the music stays on, the keeper leaves the volume alone: a value set from outside
        // survives ten frames and causes no restart.
        music.Volume = 0.6f;
        run.Step(10);
        Assert.Equal(0.6f, music.Volume);
        Assert.Equal(plays + 1, music.PlayCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_keeps_one_music_keeper_one_start_up_object_and_the_sound_flags(bool offline)
    {
        var (run, _) = Launch(offline);
        using var __ = run;
        run.StepUntil(() => run.ActiveScene == run.GameSceneName, maxFrames: 600);
        var keeper = Music(run);
        var startup = offline ? (object)Assert.Single(Live<LoadPlayerPrefs>(run)) : Assert.Single(Live<GooglePlay>(run));
        // Creating a music keeper switches both sound flags on, so an effects flag that stays off
        // through the restarts shows that no new keeper reset it.
        Gameinformation.effectsEnabled = false;

        for (var i = 0; i < 3; i++)
        {
            if (offline) run.Santa.Restart2();
            else run.Santa.Restart();
            // Gives the reload time to finish before the next restart is asked for.
            run.Step(2);
        }

        Assert.Equal(run.GameSceneName, run.ActiveScene);
        Assert.Same(keeper, Music(run));
        Assert.Same(startup, offline ? Assert.Single(Live<LoadPlayerPrefs>(run)) : Assert.Single(Live<GooglePlay>(run)));
        Assert.False(Gameinformation.effectsEnabled);
        Assert.True(Gameinformation.musicEnabled);
        // One count for the first opening of the game scene and one for each of the three
        // restarts.
        Assert.Equal(4, Gameinformation.menuCalls);
    }

    [Fact]
    public void The_music_keeper_switches_both_sound_flags_on_when_it_is_created()
    {
        // The flags are switched off before the start, so finding them on right after Launch shows
        // that creating the keeper set them, with no further frame needed.
        var (run, _) = Launch(offline: true, before: _ =>
        {
            Gameinformation.musicEnabled = false;
            Gameinformation.effectsEnabled = false;
        });
        using var __ = run;
        Assert.True(Gameinformation.musicEnabled);
        Assert.True(Gameinformation.effectsEnabled);
    }

    [Theory]
    [InlineData(false, "SignInScene")]
    [InlineData(true, "LocalLoadScene")]
    public void The_splash_waits_its_time_then_opens_its_scene(bool offline, string next)
    {
        var (run, loadedAt) = Launch(offline);
        using var _ = run;
        run.StepUntil(() => run.ActiveScene == next, maxFrames: 120);
        // The splash lasts 0.5 seconds, 30 frames at 60 a second, with two frames of slack.
        Assert.InRange(loadedAt[next] - loadedAt[SceneNames.LogoScene], 30, 32);
    }

    [Fact]
    public void A_failed_sign_in_still_opens_GameScene_a_second_later()
    {
        var (run, loadedAt) = Launch(offline: false, before: r => r.Services.SignIn.Result = false);
        using var _ = run;
        run.StepUntil(() => run.ActiveScene == SceneNames.GameScene, maxFrames: 600, what: "GameScene");
        // The upper bound is wider than on the offline path, leaving up to four frames beyond the
        // second for the sign-in answer and the scene change.
        Assert.InRange(loadedAt[SceneNames.GameScene] - loadedAt[SceneNames.SignInScene], 60, 64);
        Assert.Equal(0, Gameinformation.WaveRecord);
    }

    /// <summary>
    /// Reaches victory without a fight: index 9 is made the next wave and replaced by one with no
    /// monsters, so no present can be lost. It needs the game scene to be open, and returns once
    /// the PlayAgain object exists.
    /// </summary>
    private static void WinWithAllPresents(GameRun run)
    {
        var spawner = run.Spawner;
        spawner.nextWave = 9;
        spawner.waves[9] = new Snowguard.Game.Battle.SpawnSystem.Wave { count = 0, rate = 1, monster = spawner.waves[9].monster };
        spawner.SetStart("normal");
        run.StepUntil(() => run.Runtime.Find("PlayAgain") is not null, what: "the victory letter");
    }

    [Fact]
    public void Progress_won_on_the_services_path_reaches_the_cloud_slot()
    {
        var (run, _) = Launch(offline: false, before: r => r.Services.Slots[SaveSlots.Main] = Encoding.ASCII.GetBytes(Progress));
        using var __ = run;
        run.StepUntil(() => run.ActiveScene == SceneNames.GameScene, maxFrames: 600, what: "GameScene");
        WinWithAllPresents(run);
        // Leaves some frames for the save to reach the cloud slot.
        run.Step(10);

        // The 7 presents restored plus the 4 won make 11; the record stays at 12, as the save
        // string below shows.
        Assert.Equal(11, Gameinformation.Presents);
        Assert.Equal(SaveInformation.GetSaveString(), Encoding.ASCII.GetString(run.Services.Slots[SaveSlots.Main]));
        Assert.StartsWith("12%11|1%1%1%True|", SaveInformation.GetSaveString());
    }

    [Fact]
    public void Progress_won_on_the_offline_path_is_there_at_the_next_launch()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("santaarxeio", Progress);
        var (first, _) = Launch(offline: true, prefs);
        // The first run must be disposed before the second launch, since both use the same static
        // state.
        using (first)
        {
            first.StepUntil(() => first.ActiveScene == SceneNames.GameSceneWebGL, maxFrames: 600, what: "GameSceneWebGL");
            WinWithAllPresents(first);
        }
        // Disposal has cleared the static progress, so the 11 presents found later can only have
        // come from the stored preferences.
        Assert.Equal(0, Gameinformation.Presents);

        // Receives the same preferences object, which stands for storage that outlives the game.
        var (second, _) = Launch(offline: true, prefs);
        using var __ = second;
        second.StepUntil(() => second.ActiveScene == SceneNames.GameSceneWebGL, maxFrames: 600, what: "GameSceneWebGL");
        Assert.Equal(11, Gameinformation.Presents);
        Assert.Equal(12, Gameinformation.WaveRecord);
        Assert.True(Gameinformation.BlueSet);
    }
}
