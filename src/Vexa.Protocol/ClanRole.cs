namespace Vexa.Protocol;

/// <summary>A member's rank in a clan, as stored and as sent; 0 means not a member.</summary>
public enum ClanRole
{
    None = 0,
    Member = 1,
    Officer = 2,
    Leader = 3,
}
