using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>The menu's "Daily run" button: it shows the time left until the next UTC day and whether today's
/// counted attempt is still to be played (else the run is practice), or that the daily run needs the server
/// and an account. Pressed, it asks the services for today's ticket and reloads the game scene on it; the
/// player then starts the endless run, and the menu's notice says whether this one counts. The label is made
/// again only when what it says changes (once a minute), so an idle menu allocates nothing.</summary>
public sealed class DailyButton : Behaviour
{
    public UiText? label;
    public Catalogue? texts;
    public MenuNotice? notice;

    /// <summary>Reloads the game scene, which takes the ticket in hand.</summary>
    public Action? restart;

    private DailyRunOffer shownOffer = (DailyRunOffer)(-1);
    private long shownMinutes = -1;

    protected override void Start()
    {
        if (Runtime.Services is IDailyRun { DailyLevel: { } counted } && texts is not null)
            notice?.Show(texts[counted ? TextKey.DailyRunCountedNotice : TextKey.DailyRunPracticeNotice]);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label is null || texts is null) return;
        var daily = Runtime.Services as IDailyRun;
        var offer = daily?.DailyOffer ?? DailyRunOffer.Unavailable;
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

    public void Press()
    {
        if (Runtime.Services is not IDailyRun daily || daily.DailyOffer is DailyRunOffer.Unavailable or DailyRunOffer.Asking) return;
        daily.AskDailyTicket(ready =>
        {
            if (ready) restart?.Invoke();
        });
    }
}
