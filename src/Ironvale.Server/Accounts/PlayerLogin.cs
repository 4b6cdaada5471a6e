namespace Ironvale.Server.Accounts;

/// <summary>A successful login: the session ticket (known only to the client), the player and whether it was new.</summary>
public sealed record PlayerLogin(string SessionTicket, string PlayerId, bool NewlyCreated, DateTimeOffset TicketExpires);
