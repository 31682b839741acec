using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.Content.Art;
using Snowguard.Game.Startup;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using static Snowguard.Game.Scenes.SceneKit;
using static Snowguard.Game.Scenes.UiStyle;

namespace Snowguard.Game.Scenes;

/// <summary>The scenes before the game: the splash (with the music keeper, silent there), then the services
/// path's sign-in scene or the offline path's local load, each showing what it is doing.</summary>
public static class StartupScenes
{
    /// <summary>The splash needs only its own two pictures (<see cref="SplashArt"/>); the music keeper takes
    /// the music from <paramref name="music"/> once the splash is over (it is silent there), so the rest of the
    /// content can be made while the splash shows.</summary>
    public static IEnumerable<GameObject> Logo(SplashArt art, Func<AudioClip> music, Catalogue texts, bool offline, float splashSeconds)
    {
        yield return StillCamera();
        yield return Obj("MusicKeeper", 0, 0, new AudioSource { Loop = true, IsMusic = true, Volume = 0 }, new DontDestroyOnLoad { music = music });
        yield return Obj("Splash", 0, 0, new LogoScript { timer = splashSeconds, sceneName = offline ? SceneNames.LocalLoadScene : SceneNames.SignInScene });
        yield return Backdrop(art.Sky, art.Logo, texts, texts[TextKey.SplashLine], showLogo: true);
    }

    public static IEnumerable<GameObject> SignIn(GameContent c, Catalogue texts)
    {
        yield return StillCamera();
        yield return Obj(ObjectNames.PlayServices, 0, 0, new GooglePlay());
        yield return Backdrop(c.Sky, c.Logo, texts, texts[TextKey.SigningIn], showLogo: false, status: true);
    }

    public static IEnumerable<GameObject> LocalLoad(GameContent c, Catalogue texts)
    {
        yield return StillCamera();
        yield return Obj(ObjectNames.LoadPlayerPrefs, 0, 0, new LoadPlayerPrefs());
        yield return Backdrop(c.Sky, c.Logo, texts, texts[TextKey.LoadingProgress], showLogo: false, status: true);
    }

    private static GameObject StillCamera() =>
        Obj("Main Camera", new Vector3(0, 0, -10), new Camera { OrthographicSize = Layout.ViewHeight / 2, Background = Content.Art.Palette.SkyTop });

    private static GameObject Backdrop(Sprite sky, Sprite? logo, Catalogue texts, string line, bool showLogo, bool status = false)
    {
        var canvas = Ui("SplashCanvas", UiRect.Fill(), new Canvas());
        canvas.With(Ui("Sky", UiRect.Fill(), Image(sky)));
        canvas.With(Ui("Logo", Centered(0, 90, 240, 240), Image(logo, keepAspect: true)).Also(o => { if (logo is null) o.SetActive(false); }));
        canvas.With(Text("Title", Centered(0, -70, 700, 100), texts[TextKey.GameTitle], Title + 12, White, shadow: true));
        canvas.With(Text("Line", Centered(0, -150, 700, 50), line, Body, White, shadow: true));
        if (!showLogo && !status) canvas.Child(1).SetActive(false);
        return canvas;
    }
}
