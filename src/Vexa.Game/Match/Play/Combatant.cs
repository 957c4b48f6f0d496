using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// Someone who fights in the match, the player or a bot: their record in the match manager,
/// their hit boxes and health. The player's health is fractional (<see cref="PlayerHealth"/>),
/// a bot's whole (<see cref="BotHealth"/>); both floor at 0.
/// </summary>
public sealed class Combatant : Trait
{
    public VEXAPlayer Record { get; set; } = new();

    /// <summary>This fighter's id in the match simulation, or −1 before it joins.</summary>
    public int FighterId { get; set; } = -1;

    public List<BodyHitBox> HitBoxes { get; } = [];

    /// <summary>The weapon in hand; one of <see cref="Arsenal"/> when the fighter carries several.</summary>
    public Firearm? Weapon { get; set; }

    /// <summary>Every weapon carried (the player's owned ones); empty for a bot with only <see cref="Weapon"/>.</summary>
    public List<Firearm> Arsenal { get; } = [];

    /// <summary>The point shots leave from and bots aim at.</summary>
    public Placement? Eyes { get; set; }

    public string DisplayName => Record.Name;

    public Team Team => Record.Team;

    public bool IsPlayer => Record.isRealPlayer;

    public bool IsAlive => Record.isAlive;

    public float Health => Owner.Get<PlayerHealth>() is { } p ? p.health : Owner.Get<BotHealth>()?.Health ?? 0;

    public float MaxHealth => Owner.Get<PlayerHealth>() is { } p ? p.MaxHealth : Owner.Get<BotHealth>()?.MaxHealth ?? 100;

    /// <summary>Takes <paramref name="amount"/> points; true when this hit brought health to 0 from above it.</summary>
    public bool TakeDamage(float amount)
    {
        if (!IsAlive || amount <= 0f)
            return false;
        if (Owner.Get<PlayerHealth>() is { } player)
        {
            player.health = Math.Max(0f, player.health - amount);
            return player.health <= 0f;
        }
        if (Owner.Get<BotHealth>() is { } bot)
        {
            bot.Health = Math.Max(0, bot.Health - (int)MathF.Ceiling(amount));
            return bot.Health <= 0;
        }
        return false;
    }

    /// <summary>Full health and alive again.</summary>
    public void Revive()
    {
        if (Owner.Get<PlayerHealth>() is { } player)
            player.health = player.MaxHealth;
        if (Owner.Get<BotHealth>() is { } bot)
            bot.Health = bot.MaxHealth;
        Record.isAlive = true;
        Weapon?.Refill();
        foreach (var spare in Arsenal)
        {
            if (spare != Weapon)
                spare.Refill();
        }
    }

    /// <summary>The hit box of <paramref name="volume"/>, or none when it is not one of ours.</summary>
    public BodyHitBox? HitBoxOf(BoxVolume volume)
    {
        foreach (var box in HitBoxes)
        {
            if (box.collider == volume)
                return box;
        }
        return null;
    }
}
