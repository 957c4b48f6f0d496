using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// The player's trigger finger: fires the held weapon down the camera's centre, reloads on the
/// key, and changes weapons on the number keys and the wheel.
/// </summary>
public sealed class PlayerWeapon : Trait
{
    /// <summary>Seconds from taking a weapon in hand to its first shot.</summary>
    public const float DrawSeconds = 0.35f;

    public FirstPersonController? Controller { get; set; }

    public ShotResolver? Shots { get; set; }

    /// <summary>The match's play time: reloads and the fire rhythm stand still while paused.</summary>
    public MatchClock Clock { get; set; } = new();

    public ViewCamera? Camera { get; set; }

    public SoundClip? ShotSound { get; set; }

    public SoundSystem Sounds { get; set; } = SoundSystem.Default;

    public int ShotsFired { get; private set; }

    /// <summary>The place in <see cref="Combatant.Arsenal"/> of the weapon in hand.</summary>
    public int Slot { get; private set; }

    /// <summary>Raised after the weapon in hand changed.</summary>
    public event Action<Firearm>? Switched;

    /// <summary>
    /// Takes the weapon at <paramref name="slot"/> (0-based) in hand: the one put away drops a
    /// reload under way, the new one waits <see cref="DrawSeconds"/> before it fires. False when
    /// there is no such weapon or it is already in hand.
    /// </summary>
    public bool SwitchTo(int slot, double now)
    {
        var self = Owner.Get<Combatant>();
        if (self is null || slot < 0 || slot >= self.Arsenal.Count || self.Arsenal[slot] == self.Weapon)
            return false;
        self.Weapon?.PutAway();
        var next = self.Arsenal[slot];
        next.Draw(now, DrawSeconds);
        self.Weapon = next;
        Slot = slot;
        Switched?.Invoke(next);
        return true;
    }

    /// <summary>Points <see cref="Slot"/> at the weapon in hand, for a loadout set from outside.</summary>
    public void SyncSlot()
    {
        var self = Owner.Get<Combatant>();
        Slot = self is null || self.Weapon is null ? 0 : Math.Max(0, self.Arsenal.IndexOf(self.Weapon));
    }

    protected override void OnFrame()
    {
        var self = Owner.Get<Combatant>();
        if (self?.Weapon is not { } gun || Controller is null || Shots is null || Camera is null)
            return;
        if (!Clock.IsRunning)
            return;
        var now = Clock.Time;
        gun.Tick(now);
        if (!self.IsAlive || !Controller.AcceptsInput)
            return;
        var input = Controller.Input;
        ChangeWeapon(self, input, now);
        gun = self.Weapon!;
        if (input.ReloadPressed)
            gun.StartReload(now);
        if (!gun.TryFire(now, input.FirePressed, input.FireHeld))
            return;
        ShotsFired++;
        var ray = Camera.CentreRay;
        if (ShotSound is not null)
            Sounds.PlayOnceAt(ShotSound, ray.Origin, 0.7f);
        Shots.Fire(self, ray.Origin, ray.Direction, out _);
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
            // The wheel wraps round, so one direction reaches every weapon.
            var step = input.WeaponCycle % count;
            SwitchTo(((Slot + step) % count + count) % count, now);
        }
    }
}
