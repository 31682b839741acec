namespace Snowguard.Engine.Services;

/// <summary>Where the player stands with today's daily run, as the menu's button shows it.</summary>
public enum DailyRunOffer
{
    /// <summary>No server or no account: the daily run cannot be played to count.</summary>
    Unavailable,

    /// <summary>Today's counted attempt is still to be played.</summary>
    Counted,

    /// <summary>Today's counted attempt was taken: more runs are practice.</summary>
    Practice,

    /// <summary>A daily ticket has been asked for and is on its way.</summary>
    Asking,
}

/// <summary>Game services that hand out the daily run's tickets (the online platform): one endless run a UTC
/// day on the same seed for everyone, of which only each account's first counts on the day's board.</summary>
public interface IDailyRun
{
    DailyRunOffer DailyOffer { get; }

    /// <summary>Time left until the next UTC day, when a new daily run begins.</summary>
    TimeSpan DailyTimeLeft { get; }

    /// <summary>Asks for today's daily ticket; <paramref name="ready"/> is called on the main thread with true
    /// once it is the ticket in hand (the next game scene built takes it), false when none came.</summary>
    void AskDailyTicket(Action<bool> ready);

    /// <summary>For the level now played: true on today's counted daily ticket, false on a practice one, null
    /// when it is no daily run.</summary>
    bool? DailyLevel { get; }
}
