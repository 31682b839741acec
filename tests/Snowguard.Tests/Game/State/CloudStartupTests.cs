/*
 * Follows the start-up path from sign-in to the loading of "GameScene" and checks that a failure
 * at any of its steps delays the game by no more than the usual countdown. Tests script the
 * sign-in, open or read answer, start the harness and compare the save string it captured when the
 * scene loaded. The frame in which the last answer arrives arms the countdown, so the expected
 * frame depends on how far the path got. Other tests make sure that signing in later, from
 * PlayServices or the leaderboard button, neither loads the slot nor reloads a scene.
 */
using Snowguard.Engine.Services;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.State;

/// <summary>The phone start-up path: sign-in, the one cloud load, and the countdown to "GameScene".
/// Every scripted answer takes one frame, so the sign-in answers in frame 1, the open in 2 and the read in 3.</summary>
[Collection("GameState")]
public sealed class CloudStartupTests : IDisposable
{
    /// <summary>
    /// A new harness per test gives fresh services and a reset static game state, so frame numbers
    /// count from the test's own start.
    /// </summary>
    private readonly CloudGameHarness game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void First_start_with_an_empty_slot_loads_nothing_and_opens_the_game_a_second_after_the_read()
    {
        game.StartAndReachGameScene();

        Assert.Equal([new ServicesConfiguration(SavedGamesEnabled: true)], game.Services.Activations);
        Assert.True(game.Services.DebugLogEnabled);
        Assert.Equal([new ScriptedOpen("VRKSaveFile2", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime)], game.Services.Opens);
        Assert.Equal(1, game.Services.ReadCount);
        Assert.Empty(game.Services.Commits);
        Assert.Equal(game.InitialSaveString, game.StateAtGameScene);
        // Sign-in, open and read answer in frames 1, 2 and 3, so the countdown starts in 3. At 60
        // frames a second the scene is due near frame 63; the helper accepts 59 to 62 frames of
        // distance.
        game.AssertGameSceneAboutOneSecondAfter(armedFrame: 3);
        Assert.True(game.Runtime.Find("PlayServices")!.SurvivesSceneLoad);
    }

    [Fact]
    public void A_stored_slot_is_restored_before_the_game_scene_loads()
    {
        var stored = CloudGameHarness.Progress(record: 23, presents: 7);
        game.StoreInSlot(stored);

        game.StartAndReachGameScene();

        Assert.Equal(stored, game.StateAtGameScene);
        Assert.Equal(1, game.GameSceneLoads);
    }

    [Fact]
    public void A_refused_sign_in_opens_the_game_a_second_later_and_every_save_point_logs_not_logged_in()
    {
        // Result is the standing answer, so sign-in keeps being refused, whereas Then queues a
        // single one.
        game.Services.SignIn.Result = false;
        game.StoreInSlot(CloudGameHarness.Progress(5, 5));

        game.StartAndReachGameScene();
        // With no sign-in there is no open or read to wait for, and the countdown starts in frame
        // 1.
        game.AssertGameSceneAboutOneSecondAfter(armedFrame: 1);
        Assert.Equal(game.InitialSaveString, game.StateAtGameScene);

        SaveInformation.SaveCloud(); // end of a level
        SaveInformation.SaveCloud(); // free presents
        SaveInformation.SaveCloud(); // a present opened
        game.Step(10);

        Assert.Equal(3, game.LogCount("Not Logged In"));
        Assert.Empty(game.Services.Opens);
        Assert.False(SaveInformation.isSaving);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Later_sign_ins_never_load_the_slot_or_a_scene(bool firstSignInSucceeds)
    {
        game.Services.SignIn.Result = firstSignInSucceeds;
        game.StartAndReachGameScene();
        var opens = game.Services.Opens.Count;
        var loads = game.Runtime.Scenes.LoadCount;

        // One answer for each of the three sign-ins below, mixing success and refusal so that both
        // outcomes are tried after start-up.
        game.Services.SignIn.Then(true).Then(false).Then(true);
        game.PlayServices.ActivatedServices();
        game.Step(5);
        game.PlayServices.ConnectToServices();
        game.Step(5);
        game.PlayServices.ConnectToServices();
        // Two seconds of frames, longer than the countdown, so a countdown armed again by mistake
        // would have loaded the scene by now.
        game.Step(120);

        Assert.Equal(opens, game.Services.Opens.Count);
        Assert.Equal(loads, game.Runtime.Scenes.LoadCount);
        Assert.Equal(firstSignInSucceeds ? 1 : 0, game.Services.ReadCount);
    }

    [Fact]
    public void The_leaderboard_button_signs_in_when_signed_out_and_shows_the_screen_once_signed_in()
    {
        game.Services.SignIn.Then(false);
        game.StartAndReachGameScene();
        var loads = game.Runtime.Scenes.LoadCount;

        // The first press only starts a sign-in: the second authentication after the one at
        // start-up. Its success does not open the screen, so the player has to press again.
        game.LeaderboardButton.Leaderboard();
        Assert.Equal(0, game.Services.ShowLeaderboardCount);
        Assert.Equal(2, game.Services.AuthenticateCount);
        Assert.Equal(2, game.Services.Activations.Count);
        game.Step(3);
        Assert.True(game.Services.IsAuthenticated);
        Assert.False(game.Services.IsLeaderboardShown);

        game.LeaderboardButton.Leaderboard();
        Assert.True(game.Services.IsLeaderboardShown);
        Assert.Equal(2, game.Services.AuthenticateCount);

        game.Step(120);
        Assert.Empty(game.Services.Opens);
        Assert.Equal(loads, game.Runtime.Scenes.LoadCount);
    }

    [Theory]
    [InlineData("open")]
    [InlineData("read")]
    [InlineData("parse")]
    public void A_failed_start_up_load_still_opens_the_game_a_second_later(string failure)
    {
        // A read failure and a parse failure both surface when the read answers in frame 3. A
        // failed open ends the load one frame earlier, so that case lowers the value to 2.
        var armed = 3;
        switch (failure)
        {
            case "open":
                game.Services.Open.Then(SavedGameRequestStatus.TimeoutError);
                armed = 2;
                break;
            case "read":
                game.Services.Read.Then(SavedGameRequestStatus.InternalError);
                break;
            default:
                // Parsing stops at "x", the place of BlueTorso, after 31, 9 and 1 have been
                // assigned. The values already read stay in the state, as asserted below.
                game.StoreInSlot("31%9|1%x%");
                break;
        }

        game.StartAndReachGameScene();

        game.AssertGameSceneAboutOneSecondAfter(armed);
        Assert.Contains(game.Runtime.Log.Lines, l => l.Text.StartsWith("Cloud", StringComparison.Ordinal));
        if (failure == "parse")
        {
            // What came before the fault is loaded.
            Assert.Equal(31, Gameinformation.WaveRecord);
            Assert.Equal(9, Gameinformation.Presents);
            Assert.Equal(1, Gameinformation.BlueHat);
        }
        else
        {
            Assert.Equal(game.InitialSaveString, game.StateAtGameScene);
        }
    }

    [Fact]
    public void A_countdown_landing_exactly_on_zero_still_opens_the_game()
    {
        game.Services.SignIn.Result = false;
        game.Start();
        // A sixteenth is exact in binary floating point, unlike a sixtieth, so sixteen steps take
        // one second to exactly zero. The limit of 30 frames leaves room for the sign-in frame and
        // ends the loop if the scene never loads.
        for (var i = 0; i < 30 && game.GameSceneFrame is null; i++) game.Runtime.Step(1f / 16f);
        Assert.NotNull(game.GameSceneFrame);
    }
}
