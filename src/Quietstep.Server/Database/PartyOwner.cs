namespace Quietstep.Server.Database;

/// <summary>Who created a party, and from which network address: what the party limits count.</summary>
public sealed record PartyOwner(string Uid, string Address);
