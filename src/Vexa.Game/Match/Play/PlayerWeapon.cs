using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Audio;
using Vexa.Platform.Engine.Spatial;
using Vexa.Platform.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>The player's trigger finger: fires the held weapon down the camera's centre and reloads on the key.</summary>
public sealed class PlayerWeapon : Trait
{
    public FirstPersonController? Controller { get; set; }

    public ShotResolver? Shots { get; set; }

    /// <summary>The match's play time: reloads and the fire rhythm stand still while paused.</summary>
    public MatchClock Clock { get; set; } = new();

    public ViewCamera? Camera { get; set; }

    public SoundClip? ShotSound { get; set; }

    public SoundSystem Sounds { get; set; } = SoundSystem.Default;

    public int ShotsFired { get; private set; }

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
}
