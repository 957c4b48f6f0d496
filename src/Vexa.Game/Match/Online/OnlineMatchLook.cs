using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Audio;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Look;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The online match drawn with the offline match's pieces, from what the server sends: every other
/// fighter a <see cref="FighterLook"/> body holding the kind its snapshot names, the player's own
/// weapon in first person, and a streak, a flash and the kind's sound for every shot, when a
/// fighter's shot counter moves or the prediction's hands fire, with a shell and a bullet hole from
/// the pool where one is given. Once each fighter has its body a frame allocates nothing here.
/// </summary>
public sealed class OnlineMatchLook
{
    /// <summary>How far a streak of another fighter's runs when no wall stops it (the snapshot carries no range).</summary>
    public const float RemoteShotRange = 120f;

    /// <summary>
    /// An upward speed no jump reaches and a pad's throw does, even a few steps after it (snapshots
    /// of a match server come every third step): a fighter rising past it was thrown by a pad.
    /// </summary>
    public const float PadThrowSpeed = (ArenaLayout.PadForce + 6f) / 2f;

    private const float OtherVolume = 0.6f;
    private const float OwnVolume = 0.7f;
    private const float PadVolume = 0.5f;

    private readonly World _world;
    private readonly Dictionary<int, Remote> _remotes = [];
    private readonly vx_FPArmsMaterial _sleeve;
    private int _ownServerShots = -1;
    private int _lastOwnStep = -1;
    private bool _ownThrown;
    private Team _ownTeam = Team.Team1;
    private MatchMode _mode = MatchMode.TeamMatch;

    public OnlineMatchLook(World world, SceneObject camera, MatchSoundSet sounds)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(sounds);
        _world = world;
        SoundSet = sounds;
        // The sleeve and the weapon as offline; the team is the roster's word, team 1 until it comes.
        _sleeve = MatchScene.BuildArms(world, camera, _ownTeam, _mode);
        Held = HeldWeaponView.Attach(camera, () => OwnKind, FighterColours.Of(_mode, _ownTeam));
        Held.ShotCount = () => OwnShots;
        Held.Shown = () => OwnAlive;
        if (camera.FindChild("Arms")?.Get<ShapeRenderer>() is { } arm)
            Held.PutAwayWithIt.Add(arm);
        Trails = world.Create("ShotTrails").Add<ShotTrails>();
    }

    public MatchSoundSet SoundSet { get; }

    public SoundSystem Sounds { get; set; } = SoundSystem.Default;

    /// <summary>The player's weapon in first person: the own kind, kicked by each own shot, put away while down.</summary>
    public HeldWeaponView Held { get; }

    /// <summary>The streaks and flashes; fed shot by shot, with no event source of its own.</summary>
    public ShotTrails Trails { get; }

    public GunType OwnKind { get; private set; } = GunType.Pistol;

    public bool OwnAlive { get; private set; }

    /// <summary>The player's trigger pulls shown so far.</summary>
    public int OwnShots { get; private set; }

    /// <summary>Where a round from a point along a direction meets the arena within a range, and the face it
    /// meets (zero when it meets none); none given: every round runs the whole range.</summary>
    public Func<Vector3, Vector3, float, (Vector3 End, Vector3 Normal)>? WallHit { get; set; }

    /// <summary>Leaves bullet holes where rounds meet a wall and spent shells at the shooters' feet; none: no marks.</summary>
    public ShotResolver? Marks { get; set; }

    /// <summary>The player's side, for the sleeve and the cuff in a team match.</summary>
    public Team OwnTeam
    {
        get => _ownTeam;
        set
        {
            if (value == _ownTeam || value == Team.None)
                return;
            _ownTeam = value;
            DressOwn();
        }
    }

    /// <summary>
    /// The match's mode, as the server's welcome names it: in a free-for-all the sleeve, the cuff
    /// and every other fighter's body wear the neutral colour, claiming no team.
    /// </summary>
    public MatchMode Mode
    {
        get => _mode;
        set
        {
            if (value == _mode)
                return;
            _mode = value;
            DressOwn();
            foreach (var remote in _remotes.Values)
                remote.Look.Body.TeamColour = FighterColours.Of(value, remote.Team);
        }
    }

    private void DressOwn()
    {
        _sleeve.SelectLook(_mode, _ownTeam);
        Held.HandView.TeamColour = FighterColours.Of(_mode, _ownTeam);
    }

    /// <summary>The body of fighter <paramref name="id"/>, once it has been shown.</summary>
    public FighterLook? LookOf(int id) => _remotes.TryGetValue(id, out var remote) ? remote.Look : null;

    /// <summary>
    /// Draws fighter <paramref name="id"/> of <paramref name="team"/> as <paramref name="pose"/> has it
    /// (a fallen one is hidden), with the weapon kind of its snapshot, and fires the shots its
    /// counter moved by since it was last shown.
    /// </summary>
    public void ShowOther(int id, Team team, in FighterPose pose)
    {
        var remote = RemoteOf(id, team);
        var values = pose.Values;
        remote.Kind = values.WeaponKind;
        var fired = remote.Shots < 0 ? 0 : FighterSnapshot.ShotsBetween(remote.Shots, values.Shots);
        remote.Shots = values.Shots;
        if (!pose.IsAlive)
        {
            // Seen to die: it falls and lies a moment before the look takes it away. Found dead: not drawn.
            ShowReload(remote, false);
            if (remote.WasAlive && remote.Body.IsSelfActive)
                remote.Look.Fall();
            else if (!remote.Look.IsDown)
                remote.Body.SetSelfActive(false);
            remote.WasAlive = false;
            return;
        }
        remote.Body.SetSelfActive(true);
        if (!remote.WasAlive)
            remote.Look.Stand();
        ShowReload(remote, (values.Flags & FighterFlags.Reloading) != 0);
        var thrown = values.Velocity.Y >= PadThrowSpeed;
        // A pad's sound where a fighter seen on the ground is thrown up, as the offline match plays it.
        if (thrown && !remote.Thrown && remote.WasAlive)
            Sounds.PlayOnceAt(SoundSet.Pad, pose.Position, PadVolume);
        remote.Thrown = thrown;
        remote.WasAlive = true;
        var place = Placement.Of(remote.Body);
        place.Position = pose.Position;
        place.Rotation = WorldAxes.Yaw(pose.Yaw);
        if (fired == 0)
            return;
        var eyes = pose.Position + new Vector3(0f, FighterState.EyeHeight, 0f);
        var (end, normal) = EndOf(eyes, FighterState.Direction(pose.Yaw, pose.Pitch));
        var muzzle = remote.Look.MuzzleInWorld();
        for (var i = 0; i < fired; i++)
            Shot(muzzle, end, normal, values.WeaponKind, eyes, OtherVolume);
    }

    /// <summary>The upper body of fighter <paramref name="id"/>'s body, playing its reload while the server says it reloads.</summary>
    public StateAnimator? AnimatorOf(int id) => _remotes.TryGetValue(id, out var remote) ? remote.Animator : null;

    /// <summary>Moves the bodies' animations on by <paramref name="seconds"/> of the match's time (none while it is paused).</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0f)
            return;
        foreach (var remote in _remotes.Values)
            remote.Animator.Advance(seconds);
    }

    // The server's word says when a reload starts and ends, whatever the weapon's reload time: the
    // upper body plays it in between, heard through the reload event as offline.
    private static void ShowReload(Remote remote, bool reloading)
    {
        if (reloading == remote.Reloading)
            return;
        remote.Reloading = reloading;
        remote.Animator.Play(reloading ? ReloadState : IdleState, vx_AnimatorReloadEvent.ReloadLayer);
    }

    /// <summary>Fighter <paramref name="id"/> is not drawn now: hidden, and its counter forgotten, so the next sight starts afresh.</summary>
    public void HideOther(int id)
    {
        if (!_remotes.TryGetValue(id, out var remote))
            return;
        remote.Body.SetSelfActive(false);
        remote.Shots = -1;
        remote.WasAlive = false;
        remote.Thrown = false;
        ShowReload(remote, false);
    }

    /// <summary>
    /// The player's own weapon and shots. While the prediction's hands hold what the server says
    /// the player holds, their kind and rounds are shown as they fire; otherwise the server's kind,
    /// and a shot from the eyes along the view for each move of the own counter.
    /// </summary>
    public void ShowOwn(bool hasSelf, in FighterSnapshot self, LocalPrediction prediction, Vector3 eye, Vector3 forward)
    {
        ArgumentNullException.ThrowIfNull(prediction);
        OwnAlive = hasSelf && self.IsAlive;
        // The predicted body meets the pad as the player presses on; the server's word only stands in before it.
        var thrown = OwnAlive && (prediction.HasServerState ? prediction.Velocity.Y : self.Velocity.Y) >= PadThrowSpeed;
        if (thrown && !_ownThrown)
            Sounds.PlayOnceAt(SoundSet.Pad, eye, PadVolume);
        _ownThrown = thrown;
        var predicted = prediction.IsArmed && prediction.FiresLikeServer;
        if (predicted)
            OwnKind = prediction.WeaponKind;
        else if (hasSelf)
            OwnKind = self.WeaponKind;
        var serverFired = hasSelf && _ownServerShots >= 0 ? FighterSnapshot.ShotsBetween(_ownServerShots, self.Shots) : 0;
        _ownServerShots = hasSelf ? self.Shots : -1;
        if (predicted)
        {
            var rounds = prediction.Fired;
            for (var i = 0; i < rounds.Count; i++)
            {
                var e = rounds[i];
                // A shotgun's pellets are one pull: one sound and one kick.
                var pull = e.Step != _lastOwnStep;
                _lastOwnStep = e.Step;
                if (pull)
                    OwnShots++;
                var muzzle = Held.MuzzleInWorld() ?? e.Origin;
                Trails.Add(muzzle, e.End, e.WeaponKind);
                // Each pellet marks the wall it meets; a pull drops one shell and makes one sound.
                if (e.HitWall)
                    Marks?.PlaceDecal(e.End, e.Normal);
                if (pull)
                {
                    Marks?.DropShell(e.Origin);
                    Sounds.PlayOnceAt(SoundSet.ShotOf(e.WeaponKind), e.Origin, OwnVolume);
                }
            }
        }
        else if (serverFired > 0 && OwnAlive)
        {
            var (end, normal) = EndOf(eye, forward);
            var muzzle = Held.MuzzleInWorld() ?? eye;
            for (var i = 0; i < serverFired; i++)
            {
                OwnShots++;
                Shot(muzzle, end, normal, self.WeaponKind, eye, OwnVolume);
            }
        }
        prediction.ClearFired();
    }

    private (Vector3 End, Vector3 Normal) EndOf(Vector3 from, Vector3 direction) =>
        WallHit?.Invoke(from, direction, RemoteShotRange) ?? (from + (direction * RemoteShotRange), Vector3.Zero);

    // A shot seen from its counter: the streak, the sound, a shell at the shooter's feet and, where the
    // round meets a wall, its hole (the snapshot carries no pellets, so one per pull).
    private void Shot(Vector3 muzzle, Vector3 end, Vector3 normal, GunType kind, Vector3 heardAt, float volume)
    {
        Trails.Add(muzzle, end, kind);
        Sounds.PlayOnceAt(SoundSet.ShotOf(kind), heardAt, volume);
        Marks?.DropShell(heardAt);
        if (normal != Vector3.Zero)
            Marks?.PlaceDecal(end, normal);
    }

    private Remote RemoteOf(int id, Team team) => _remotes.TryGetValue(id, out var known) ? known : Dress(id, team);

    // Apart from the look-up: the body's closure would otherwise be made on every call.
    private Remote Dress(int id, Team team)
    {
        var body = _world.Create("Fighter " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Placement.Of(body);
        var remote = new Remote(body, team);
        remote.Look = FighterLook.Dress(body, FighterColours.Of(_mode, team), () => remote.Kind);
        _remotes[id] = remote;
        return remote;
    }

    public const string ReloadState = "Reload";
    public const string IdleState = "Idle";

    /// <summary>A base layer and an upper-body layer, both idling; the upper body reloads for as long as the fighter does.</summary>
    public static StateAnimator MakeAnimator()
    {
        var animator = new StateAnimator();
        animator.AddLayer("Base", IdleState);
        animator.AddState(0, new AnimState(IdleState, 1f, loops: true));
        animator.AddLayer("UpperBody", IdleState);
        animator.AddState(vx_AnimatorReloadEvent.ReloadLayer, new AnimState(IdleState, 1f, loops: true));
        animator.AddState(vx_AnimatorReloadEvent.ReloadLayer, new AnimState(ReloadState, 1f, loops: true));
        animator.AddListener(vx_AnimatorReloadEvent.ReloadLayer, ReloadState, new vx_AnimatorReloadEvent());
        return animator;
    }

    private sealed class Remote(SceneObject body, Team team)
    {
        public SceneObject Body { get; } = body;

        /// <summary>The side it was first shown on, which its colour follows in a team match.</summary>
        public Team Team { get; } = team;

        public StateAnimator Animator { get; } = MakeAnimator();

        /// <summary>Whether the upper body plays the reload now.</summary>
        public bool Reloading { get; set; }

        public FighterLook Look { get; set; } = null!;

        public GunType Kind { get; set; } = GunType.Machinegun;

        /// <summary>The counter as last shown, or −1 when the next sight starts afresh.</summary>
        public int Shots { get; set; } = -1;

        /// <summary>Whether it was alive when last shown, so a death seen happen can be told from one found.</summary>
        public bool WasAlive { get; set; }

        /// <summary>Whether it was rising as a pad throws when last shown, so one throw sounds once.</summary>
        public bool Thrown { get; set; }
    }
}
