using Vexa.Engine;

namespace Vexa.Template.Match;

/// <summary>A bot's health, in whole points.</summary>
public sealed class BotHealth : Trait
{
    public int Health = 100;

    public int MaxHealth = 100;

    public bool IsDead => Health <= 0;
}
