using Snowguard.Engine.Ui;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.State;

/// <summary>The leaderboard button while signed out: the screen is not shown, a sign-in is asked for, and the
/// menu says so on screen, then how the sign-in went.</summary>
[Collection("GameState")]
public sealed class LeaderboardButtonTests
{
    [Theory]
    [InlineData(true, "Signed in. Press the leaderboard button again to see the scores.")]
    [InlineData(false, "Sign-in failed, so the leaderboard cannot be shown.")]
    public void Pressed_while_signed_out_it_says_it_signs_in_and_then_how_that_went(bool signInSucceeds, string after)
    {
        using var run = new GameRun(skipStartup: false);
        run.Services.SignIn.Result = false; // the start-up sign-in fails: the game starts signed out
        run.Start();
        run.StepUntil(() => run.ActiveScene == "GameScene", 600, "the game scene");
        run.Step(5);
        Assert.False(run.Services.IsAuthenticated);
        run.Services.SignIn.Then(signInSucceeds, latencyFrames: 20);

        run.PressUi("LeaderboardButton");
        run.Step();
        Assert.Equal(0, run.Services.ShowLeaderboardCount);
        Assert.Equal("You are not signed in: signing in now\u2026", Line(run));
        run.Step(25);
        Assert.Equal(after, Line(run));
        Assert.False(run.Services.IsLeaderboardShown);
        Assert.Equal(2, run.Services.AuthenticateCount);
    }

    private static string Line(GameRun run) => run.Find("Notice").GetComponentInChildren<UiText>()!.Text;
}
