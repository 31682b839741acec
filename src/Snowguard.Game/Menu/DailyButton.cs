using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>The menu's "Daily run" button and its note. The button shows the time left until the next UTC day and
/// whether today's counted attempt is still to be played (else the run is practice), or that the daily run needs
/// the server and an account. Pressed, it asks the services for today's ticket and reloads the game scene on it;
/// the player then starts the endless run, and the note above the button says whether this one counts.
///
/// Both live on a canvas of their own that outlives scene loads (the first game scene's copy stays, later ones go
/// at once): what they say depends on the server and the wall clock, which a replay's playback has neither of, so
/// they are kept out of the level's state (<see cref="Replays.GameStateHash"/> leaves survivors out). A playback
/// builds the same button in the same place, so a press on it is the same no-op there, and one that reloads the
/// scene ends the recording. The texts are made again only when what they say changes (once a minute), so an idle
/// menu allocates nothing.</summary>
public sealed class DailyButton : Behaviour
{
    public UiText? label;
    public GameObject? button;
    public GameObject? note;
    public UiText? noteText;
    public Catalogue? texts;

    private DailyRunOffer shownOffer = (DailyRunOffer)(-1);
    private long shownMinutes = -1;
    private bool? shownLevel;

    protected override void Awake()
    {
        if (Runtime.Find(GameObject.Name) is { } kept && kept != GameObject && kept.SurvivesSceneLoad)
        {
            // The kept one speaks the language of the scene now built (the player may have changed it).
            kept.GetComponent<DailyButton>()?.Speak(texts);
            Runtime.DontDestroyOnLoad(GameObject); // left out of the state for the frame it still stands
            Runtime.Destroy(GameObject);
            return;
        }
        Runtime.DontDestroyOnLoad(GameObject);
    }

    private void Speak(Catalogue? catalogue)
    {
        if (catalogue is null || ReferenceEquals(catalogue, texts)) return;
        texts = catalogue;
        (shownOffer, shownMinutes, shownLevel) = ((DailyRunOffer)(-1), -1, null);
    }

    protected override void Update()
    {
        if (button is null || texts is null) return;
        // Only over the menu of a game scene: the menu's panel goes away when a level starts.
        var inMenu = Runtime.Find(ObjectNames.MenuPanel) is not null;
        if (button.ActiveSelf != inMenu) button.SetActive(inMenu);
        var daily = Runtime.Services as IDailyRun;
        var level = inMenu ? daily?.DailyLevel : null;
        if (note is not null && note.ActiveSelf != level.HasValue) note.SetActive(level.HasValue);
        if (level != shownLevel && level is { } counted && noteText is not null)
            noteText.Text = texts[counted ? TextKey.DailyRunCountedNotice : TextKey.DailyRunPracticeNotice];
        shownLevel = level;
        if (!inMenu || label is null) return;
        var offer = daily?.DailyOffer ?? DailyRunOffer.Unavailable;
        // On the counted run itself the attempt is taken but not yet played: the button does not call it practice.
        if (level == true && offer == DailyRunOffer.Practice) offer = DailyRunOffer.Counted;
        var minutes = daily is null ? 0 : (long)daily.DailyTimeLeft.TotalMinutes;
        if (offer == shownOffer && minutes == shownMinutes) return;
        (shownOffer, shownMinutes) = (offer, minutes);
        label.Text = Label(texts, offer, daily?.DailyTimeLeft ?? TimeSpan.Zero);
    }

    /// <summary>What the button says for <paramref name="offer"/> with <paramref name="left"/> until the next
    /// UTC day (whole minutes, rounded down).</summary>
    public static string Label(Catalogue texts, DailyRunOffer offer, TimeSpan left)
    {
        var minutes = Math.Max(0, (long)left.TotalMinutes);
        return offer switch
        {
            DailyRunOffer.Counted => texts.Format(TextKey.DailyRunButton, minutes / 60, minutes % 60),
            DailyRunOffer.Practice => texts.Format(TextKey.DailyRunPracticeButton, minutes / 60, minutes % 60),
            DailyRunOffer.Asking => texts[TextKey.DailyRunAsking],
            _ => texts[TextKey.DailyRunUnavailable],
        };
    }

    /// <summary>Asks for today's ticket; once it is in hand, and the level has not begun meanwhile, the game scene
    /// is built again on it. (Had the level begun, the ticket waits for the next scene.)</summary>
    public void Press()
    {
        if (Runtime.Services is not IDailyRun daily || daily.DailyOffer is DailyRunOffer.Unavailable or DailyRunOffer.Asking) return;
        daily.AskDailyTicket(ready =>
        {
            if (ready && Runtime.Find(ObjectNames.MenuPanel) is not null) Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);
        });
    }
}
