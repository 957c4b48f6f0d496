namespace Vexa.Game.Match.Screen;

/// <summary>One weapon the player carries, as the HUD names it: its name, its fire mode's word, and whether it fires rounds at all.</summary>
public sealed record MatchWeaponView(string Name, string FireMode, bool IsMelee);
