/*
 * Plays three sessions in a row over one temporary data folder, so that a later one can find what
 * an earlier one stored. Start builds a session and takes it through the first scene load and one
 * step, after which SplashLine reads the language off the screen. The catalogue checks look at the
 * upcoming language, the text checks at the one shown.
 */
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Texts;
using Snowguard.Host.Session;

namespace Snowguard.Tests.Host.Session;

/// <summary>Which language a run speaks: the settings' choice, kept between runs and taken up at the next
/// scene load when it changes, unless the command line named one for the run.</summary>
[Collection("GameState")]
public sealed class GameSessionLanguageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("snowguard-language-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private GameSession Start(string? language = null)
    {
        var session = GameSession.Create(new HostOptions { DataDir = root, Offline = true, Seed = 1, Headless = true, Language = language }, new GameLog());
        session.LoadFirstScene();
        session.Runtime.Step(1f / 60f);
        return session;
    }

    /// <summary>
    /// Works only while the splash scene is loaded, so it is called after Start and before another
    /// scene replaces the splash.
    /// </summary>
    private static string SplashLine(Runtime rt) => rt.Find("SplashCanvas")!.Transform.Find("Line")!.GameObject.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_settings_choice_holds_from_the_next_scene_on_and_at_the_next_start_unless_the_command_line_names_another()
    {
        // The block disposes the first session before the second opens the same folder.
        using (var first = Start())
        {
            Assert.Equal("A winter night defence", SplashLine(first.Runtime));
            first.Settings.Language = "de";
            Assert.Same(Catalogues.German, GameTexts.Of(first.Runtime).Upcoming);
            Assert.Equal("A winter night defence", SplashLine(first.Runtime));
            first.Runtime.Scenes.LoadNow(SceneNames.GameSceneWebGL);
            Assert.Equal("Halte die Trolle von den Geschenken fern!", first.Runtime.Find("Tagline")!.GetComponent<UiText>()!.Text);
        }

        using (var second = Start())
            Assert.Equal("Wacht in der Winternacht", SplashLine(second.Runtime));

        using var third = Start(language: "en");
        Assert.Equal("A winter night defence", SplashLine(third.Runtime));
        // German is already stored from the first run, so the detour through English makes sure
        // the setting really changes; the command line's English must still be upcoming.
        third.Settings.Language = "de";
        third.Settings.Language = "en";
        third.Settings.Language = "de";
        Assert.Same(Catalogues.English, GameTexts.Of(third.Runtime).Upcoming);
    }
}
