using Snowguard.Engine;
using Snowguard.Engine.Ui;

namespace Snowguard.Game.Menu;

/// <summary>A line the menu shows for a few seconds when a button could not do its job (no browser to
/// open the video page in, a leaderboard that needs a sign-in first). It sits on the menu's canvas.</summary>
public sealed class MenuNotice : Behaviour
{
    public const float Seconds = 4f;

    public UiText? text;
    public GameObject? panel;

    private float left;

    /// <summary>The notice of the scene's menu, if it has one.</summary>
    public static MenuNotice? Find(Runtime runtime) => runtime.Find(ObjectNames.MenuCanvas)?.GetComponent<MenuNotice>();

    public void Show(string line)
    {
        if (text is not null) text.Text = line;
        panel?.SetActive(true);
        left = Seconds;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Runtime.Time.UnscaledDeltaTime;
        if (left <= 0) panel?.SetActive(false);
    }
}
