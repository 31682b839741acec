using Snowguard.Contracts;
using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>The daily run: POST v1/runs/daily hands out a run ticket on the day's seed that says whether it is
/// the account's counted attempt of the day; GET v1/daily tells, once per sign-in, whether that attempt is
/// already taken. The ticket becomes the one in hand, so the next game scene built plays on it.</summary>
public sealed partial class RemoteGameServices : IDailyRun
{
    private IssuedRunTicket? dailyTicket;
    private bool dailyCounted;
    private bool? dailyTaken;
    private bool dailyAsking;
    private bool dailyLooked;
    private DateOnly dailyDay;

    /// <summary>The wall clock the time left and the day's turn are read from (a test sets its own).</summary>
    public Func<DateTimeOffset> UtcNow { get; init; } = () => DateTimeOffset.UtcNow;

    public DailyRunOffer DailyOffer
    {
        get
        {
            if (!Online || AccountId is null) return DailyRunOffer.Unavailable;
            if (dailyAsking) return DailyRunOffer.Asking;
            // A new UTC day is a new attempt: what the server said of the last one is asked again.
            var today = DateOnly.FromDateTime(UtcNow().UtcDateTime);
            if (today != dailyDay) (dailyDay, dailyLooked, dailyTaken) = (today, false, null);
            if (!dailyLooked) LookAtDaily();
            return dailyTaken == true ? DailyRunOffer.Practice : DailyRunOffer.Counted;
        }
    }

    public TimeSpan DailyTimeLeft => UntilNextDay(UtcNow());

    /// <summary>The time from <paramref name="now"/> to the next 00:00 UTC.</summary>
    public static TimeSpan UntilNextDay(DateTimeOffset now) => now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime;

    public bool? DailyLevel { get; private set; }

    /// <summary>Called as a level takes its ticket: it is a daily level when the ticket is the daily one.</summary>
    private void TookTicket(IssuedRunTicket? given)
    {
        DailyLevel = given is not null && ReferenceEquals(given, dailyTicket) ? dailyCounted : null;
        if (given is not null && ReferenceEquals(given, dailyTicket)) dailyTicket = null;
    }

    public void AskDailyTicket(Action<bool> ready)
    {
        if (!Online || dailyAsking)
        {
            Deliver(Task.FromResult(false), ready); // on a later frame, as every completion
            return;
        }
        dailyAsking = true;
        var request = ++ticketRequests; // a plain ticket asked for before this one is not kept over it
        Deliver(DailyTicketAsync(), answer =>
        {
            dailyAsking = false;
            if (answer is not { } issued || request != ticketRequests || !Online)
            {
                ready(false);
                return;
            }
            dailyTicket = ticket = issued.Ticket;
            dailyCounted = issued.Counted;
            dailyTaken = true;
            dailyLooked = true;
            dailyDay = DateOnly.FromDateTime(UtcNow().UtcDateTime);
            log.Info($"{LogPrefix}daily run ticket for {issued.Day}: {(issued.Counted ? "the day's counted attempt" : "practice")}");
            ready(true);
        });
    }

    private void LookAtDaily()
    {
        dailyLooked = true;
        Deliver(DailyTakenAsync(), taken =>
        {
            if (taken is not null) dailyTaken = taken;
        });
    }

    private async Task<(IssuedRunTicket Ticket, bool Counted, string Day)?> DailyTicketAsync()
    {
        try
        {
            using var response = await http.PostAsync("v1/runs/daily", null).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            var body = await ServerJson.ReadAsync(response, WireJson.Default.DailyTicketResponse).ConfigureAwait(false);
            return (new IssuedRunTicket(body.Ticket, body.Seed), body.Counted, body.Day);
        }
        catch (Exception e) when (IsUnreachable(e) || e is ProtocolFaultException)
        {
            return null;
        }
    }

    private async Task<bool?> DailyTakenAsync()
    {
        try
        {
            using var response = await http.GetAsync("v1/daily").ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            return (await ServerJson.ReadAsync(response, WireJson.Default.DailyStatusResponse).ConfigureAwait(false)).AttemptTaken;
        }
        catch (Exception e) when (IsUnreachable(e) || e is ProtocolFaultException)
        {
            return null;
        }
    }
}
