namespace Snowguard.Engine.Services;

/// <summary>A run ticket the game services were given for the next level: its id, which the level's
/// recording carries, and the seed the level must start from.</summary>
public sealed record IssuedRunTicket(string Id, int Seed);

/// <summary>Game services that hand out run tickets (the online platform): a level that is to count on the
/// shared board starts from a ticket's seed and its recording names the ticket.</summary>
public interface IRunTickets
{
    /// <summary>The ticket in hand, now spent on the level about to start; null when there is none (offline,
    /// signed out, or still on its way), and the level then counts on this computer only.</summary>
    IssuedRunTicket? TakeTicket();
}
