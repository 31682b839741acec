using System.Numerics;
using System.Text.RegularExpressions;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Host.Window;
using Snowguard.Testing;

namespace Snowguard.Tests.Host.Session;

/// <summary>Settings → Language → Done: in the menu every screen speaks the new language at once (the menu,
/// its panels, the HUD of the next level, the pause screen, the leave question, the letters); during a level the
/// choice waits for the level to end and the settings say so.</summary>
[Collection("GameState")]
public sealed class LanguageSwitchTests
{
    private sealed class Player : IDisposable
    {
        public readonly GameRun Run = new GameRun().Start();
        public readonly SettingsScreen Screen;
        public readonly InputRouter Router;
        public readonly PauseState Pause = new();

        public Player()
        {
            var settings = GameSettings.Of(Run.Runtime);
            LanguageSwitch.Follow(Run.Runtime, settings);
            Screen = new SettingsScreen(settings, smoothEdgesNow: false);
            Screen.Closed += () => LanguageSwitch.ApplyIfIdle(Run.Runtime);
            Screen.LanguageWaits = () => LanguageSwitch.WaitsForLevel(Run.Runtime);
            Router = new InputRouter(Run.Runtime, Pause) { PauseOnFocusLoss = false, Settings = Screen };
            Run.Step();
        }

        /// <summary>Opens the settings, steps the language on to German and presses Done, as a player would.</summary>
        public void ChooseGermanAndDone()
        {
            Screen.Open(fromPause: false, 0f);
            Screen.Lay(1280, 720);
            Screen.Step(SettingsControl.Of(SettingRows.Language), 1);
            var done = Screen.Box(SettingsControl.Done);
            var frame = new HostInputFrame();
            frame.Presses.Add(ScreenSpace.FromWindow(new Vector2(done.X + done.Width / 2f, done.Y + done.Height / 2f), 720));
            Router.Route(frame);
            Assert.False(Screen.IsOpen);
            Run.Step(2);
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>What an English text that German words differently (and never uses itself) looks like: its
    /// fixed words, with any number or name put in matching anything.</summary>
    private static readonly Regex[] EnglishOnly = Catalogues.English.Entries()
        .Where(e => !Catalogues.German.Entries().Any(g => g.Value == e.Value) && e.Value.Trim().Length > 1)
        .Select(e => new Regex("^" + Regex.Replace(Regex.Escape(e.Value), @"\\\{\d+(:[^}]*)?}", ".+?") + "$", RegexOptions.Singleline))
        .ToArray();

    private static IEnumerable<string> EnglishLeft(Runtime runtime)
    {
        foreach (var root in runtime.Objects.Roots)
        {
            var ui = new List<UiText>();
            root.GetComponentsInChildren(ui);
            var world = new List<TextMesh>();
            root.GetComponentsInChildren(world);
            foreach (var text in ui.Select(t => t.Text).Concat(world.Select(t => t.Text)))
                if (EnglishOnly.FirstOrDefault(r => r.IsMatch(text)) is { } match) yield return $"\"{text}\" (like {match})";
        }
    }

    public static TheoryData<string> Moments() => new(Showcase.Names.Prepend("menu"));

    [Theory]
    [MemberData(nameof(Moments))]
    public void After_Done_in_the_menu_every_screen_speaks_the_new_language(string moment)
    {
        using var p = new Player();
        Assert.Equal("Resume", LanguageSwitch.HostTexts(p.Run.Runtime, settingsOpen: false)[TextKey.PauseResume]);
        p.ChooseGermanAndDone();

        Assert.Same(Catalogues.German, GameTexts.Of(p.Run.Runtime).Current);
        if (moment != "menu") Assert.True(Showcase.Apply(p.Run.Runtime, moment), moment);
        p.Run.Step(90);
        Assert.Empty(EnglishLeft(p.Run.Runtime));
        // The host's own screens over this moment (pause, the settings again) speak it too.
        Assert.Equal(Catalogues.German[TextKey.PauseResume], LanguageSwitch.HostTexts(p.Run.Runtime, settingsOpen: false)[TextKey.PauseResume]);
        Assert.Equal(Catalogues.German[TextKey.SettingsDone], LanguageSwitch.HostTexts(p.Run.Runtime, settingsOpen: true)[TextKey.SettingsDone]);
    }

    [Fact]
    public void In_the_menu_the_next_levels_hud_and_its_leave_and_quit_questions_speak_the_new_language()
    {
        using var p = new Player();
        p.ChooseGermanAndDone();
        p.Run.PressUi(ObjectNames.NormalButton);
        p.Run.Step(5);
        Assert.True(p.Run.Spawner.startSpawning);
        LevelExit.Ask(p.Run.Runtime);
        p.Run.Step();
        Assert.Empty(EnglishLeft(p.Run.Runtime));
        p.Run.PressUi(ObjectNames.KeepPlaying);
        p.Run.Step();
        LevelExit.AskQuit(p.Run.Runtime);
        p.Run.Step();
        Assert.Empty(EnglishLeft(p.Run.Runtime));
        Assert.Equal("Leben 40", p.Run.Find("Hud").Transform.Find("Life")!.GameObject.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void During_a_level_the_language_waits_for_its_end_says_so_and_every_screen_keeps_one_language_meanwhile()
    {
        using var p = new Player();
        p.Run.PressUi(ObjectNames.NormalButton);
        p.Run.Step(5);
        var spawner = p.Run.Spawner;
        Assert.False(p.Screen.LanguageWaits());
        p.ChooseGermanAndDone();

        // The level goes on in English, the pause screen with it; the settings say what waits for what.
        Assert.Same(spawner, p.Run.Spawner);
        Assert.True(spawner.startSpawning);
        Assert.Same(Catalogues.English, GameTexts.Of(p.Run.Runtime).Current);
        Assert.Equal("Resume", LanguageSwitch.HostTexts(p.Run.Runtime, settingsOpen: false)[TextKey.PauseResume]);
        Assert.True(p.Screen.LanguageWaits());
        Assert.Equal("Die Sprache wechselt, wenn dieses Level endet.", LanguageSwitch.HostTexts(p.Run.Runtime, settingsOpen: true)[TextKey.SettingsHintLanguageWaits]);

        // Left through the question: the menu comes in German.
        LevelExit.Ask(p.Run.Runtime);
        p.Run.Step();
        p.Run.PressUi(ObjectNames.LeaveLevel);
        p.Run.Step(3);
        Assert.Same(Catalogues.German, GameTexts.Of(p.Run.Runtime).Current);
        Assert.False(p.Screen.LanguageWaits());
        Assert.Empty(EnglishLeft(p.Run.Runtime));
    }
}
