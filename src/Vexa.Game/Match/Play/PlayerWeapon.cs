using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// The player's weapon hand: the weapons carried, the one in hand, and the number keys and the
/// wheel that change it. The match's simulation fires and reloads it; this turns the keys into
/// the slot the next command asks for and shows the weapon the simulation took.
/// </summary>
public sealed class PlayerWeapon : Trait
{
    /// <summary>Seconds from taking a weapon in hand to its first shot.</summary>
    public const float DrawSeconds = Vexa.Match.Simulation.MatchSimulation.DrawSteps / (float)Vexa.Match.Simulation.MatchSimulation.StepsPerSecond;

    public FirstPersonController? Controller { get; set; }

    /// <summary>Rounds the player fired, counted from the match's shots.</summary>
    public int ShotsFired { get; internal set; }

    /// <summary>The place in <see cref="Combatant.Arsenal"/> of the weapon in hand.</summary>
    public int Slot { get; private set; }

    /// <summary>The weapon the next command asks for (1-based, as a number key); 0 keeps the one in hand.</summary>
    public int RequestedSlot { get; private set; }

    /// <summary>Raised after the weapon in hand changed.</summary>
    public event Action<Firearm>? Switched;

    /// <summary>
    /// Asks for the weapon at <paramref name="slot"/> (0-based) in hand; the match takes it on
    /// its next step and the new one waits <see cref="DrawSeconds"/> before it fires. False when
    /// there is no such weapon or it is already in hand.
    /// </summary>
    public bool SwitchTo(int slot, double now)
    {
        _ = now;
        var self = Owner.Get<Combatant>();
        if (self is null || slot < 0 || slot >= self.Arsenal.Count || slot == Slot)
            return false;
        RequestedSlot = slot + 1;
        return true;
    }

    /// <summary>The match took <paramref name="slot"/> in hand.</summary>
    public void Took(int slot)
    {
        var self = Owner.Get<Combatant>();
        RequestedSlot = 0;
        if (self is null || slot < 0 || slot >= self.Arsenal.Count)
            return;
        self.Weapon?.PutAway();
        Slot = slot;
        var next = self.Arsenal[slot];
        if (next == self.Weapon)
            return;
        self.Weapon = next;
        Switched?.Invoke(next);
    }

    /// <summary>Points <see cref="Slot"/> at the weapon in hand, for a loadout set from outside.</summary>
    public void SyncSlot()
    {
        var self = Owner.Get<Combatant>();
        Slot = self is null || self.Weapon is null ? 0 : Math.Max(0, self.Arsenal.IndexOf(self.Weapon));
    }

    /// <summary>Reads the number keys and the wheel of this frame into <see cref="RequestedSlot"/>.</summary>
    public void ReadKeys(MoverInput input, double now)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Owner.Get<Combatant>() is { } self)
            ChangeWeapon(self, input, now);
    }

    private void ChangeWeapon(Combatant self, MoverInput input, double now)
    {
        var count = self.Arsenal.Count;
        if (count < 2)
            return;
        if (input.WeaponSlot >= 1 && input.WeaponSlot <= count)
        {
            SwitchTo(input.WeaponSlot - 1, now);
        }
        else if (input.WeaponCycle != 0)
        {
            // The wheel wraps round, so one direction reaches every weapon; turns within one
            // frame count from the one already asked for.
            var from = RequestedSlot > 0 ? RequestedSlot - 1 : Slot;
            var step = input.WeaponCycle % count;
            SwitchTo(((from + step) % count + count) % count, now);
        }
    }
}
