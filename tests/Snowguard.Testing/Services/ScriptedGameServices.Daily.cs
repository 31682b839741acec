using Snowguard.Engine.Services;

namespace Snowguard.Testing;

/// <summary>The daily run, as a test sets it: unavailable unless <see cref="DailyOffer"/> says otherwise; a daily
/// ticket asked for comes at once (when <see cref="DailyTicketComes"/>) and the next level is played on it.</summary>
public sealed partial class ScriptedGameServices : IDailyRun
{
    public DailyRunOffer DailyOffer { get; set; } = DailyRunOffer.Unavailable;

    public TimeSpan DailyTimeLeft { get; set; } = TimeSpan.FromHours(12);

    public bool? DailyLevel { get; set; }

    public bool DailyTicketComes { get; set; } = true;

    public int DailyAsks { get; private set; }

    public void AskDailyTicket(Action<bool> ready)
    {
        DailyAsks++;
        if (DailyTicketComes)
        {
            DailyLevel = DailyOffer == DailyRunOffer.Counted;
            DailyOffer = DailyRunOffer.Practice;
        }
        ready(DailyTicketComes);
    }
}
