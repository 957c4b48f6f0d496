using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Random;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Screen;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// Builds the "Match" scene: the arena, the player on team 1, bots on both teams, the HUD, the
/// pooled decals and shells, the music and the session that runs it all.
/// </summary>
public static class MatchScene
{
    public const string Name = "Match";
    public const float EyeHeight = 1.6f;
    public const int PrewarmedDecals = 128;
    public const int PrewarmedShells = 96;
    public const string NamePlateStyleAsset = "vx_NamePlateStyle";
    public const string WeaponBobAsset = "vx_WeaponBobSettings";
    public const string HitShakeAsset = "HitShake";

    /// <summary>The preference the bots' difficulty is kept under (0 easy, 1 normal, 2 hard).</summary>
    public const string DifficultyKey = "BotDifficulty";

    /// <summary>The preference the offline match's arena is kept under, by its name.</summary>
    public const string ArenaKey = "MatchArena";

    /// <summary>The preference the offline match's mode is kept under (0 team match, 1 free-for-all).</summary>
    public const string ModeKey = "MatchMode";

    public static MatchSession Build(World world, MatchOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= MatchOptions.Of(world);
        var random = new RandomSource(options.Seed);
        var sounds = MatchSoundSet.Create();
        var clock = new MatchClock();
        var mode = options.Mode ?? ModeOf(world);
        var arena = BuildArena(world, sounds, LayoutOf(options.ArenaName ?? ArenaOf(world)));
        // In a free-for-all every fighter is of no team: all are foes, and the player's colour is their own.
        var playerTeam = mode == MatchMode.FreeForAll ? Team.None : Team.Team1;
        var shots = BuildShots(world, clock);
        var manager = world.Create("MatchManager").Add<MatchManager>();

        var weapons = GameSettings.AllWeapons;
        var playerName = Scenes.LobbyScene.PlayerName();
        var carried = Loadout.CarriedByPlayer(weapons, out var startSlot);
        var player = BuildPlayer(world, playerName, playerTeam, mode, carried, startSlot, sounds);
        var session = world.Create("MatchSession").Add<MatchSession>();
        var hud = BuildHud(world, playerTeam);
        session.Options = options;
        session.PlayerClanTag = Scenes.LobbyScene.PlayerTag();
        session.Clock = clock;
        session.Sim = new MatchSimulation(new MatchSimSettings
        {
            Seed = options.Seed,
            Layout = arena.Layout,
            TimeLimitSeconds = options.TimeLimitSeconds,
            ScoreLimit = options.ScoreLimitIn(mode),
            Mode = mode,
            RespawnSeconds = options.RespawnSeconds,
            ProtectionSeconds = options.SpawnProtectionSeconds,
            ScorePerKill = options.ScorePerKill,
            HeadShotBonus = options.HeadShotBonus,
            BotDamageScale = options.BotDamageScale,
            Difficulty = options.Difficulty ?? DifficultyOf(world),
        });
        session.Shots = shots;
        session.SoundSet = sounds;
        session.Arena = arena;
        session.Hud = hud;
        session.Player = player.Combatant;
        session.Controller = player.Controller;
        session.View = player.View;
        session.Camera = player.Camera;
        session.Fighters.Add(player.Combatant);
        manager.Players.Add(player.Combatant.Record);

        var botWeapons = Loadout.ForBots(weapons);
        var names = PickNames(random, (options.BotsPerTeam * 2) - 1);
        var next = 0;
        foreach (var team in (ReadOnlySpan<Team>)[Team.Team1, Team.Team2])
        {
            var count = team == Team.Team1 ? options.BotsPerTeam - 1 : options.BotsPerTeam;
            for (var i = 0; i < count; i++)
            {
                var gunId = botWeapons.Count > 0 ? botWeapons[random.Range(0, botWeapons.Count)] : 0;
                var bot = BuildBot(world, names[next++], mode == MatchMode.FreeForAll ? Team.None : team, gunId);
                bot.Owner.Get<BotBrain>()!.Clock = clock;
                session.Fighters.Add(bot);
                manager.Players.Add(bot.Record);
            }
        }
        session.JoinSimulation();
        DressFighters(world, session, player, mode);
        session.HitSound = sounds.Hit;
        session.HitShake = Asset<ShakerPresent>(world, HitShakeAsset);
        player.View.Bob = Asset<vx_WeaponBobSettings>(world, WeaponBobAsset);
        BuildMusic(world, sounds);
        return session;
    }

    /// <summary>The arena of a match, dressed: its boxes and pads, their surfaces (the yard when none is given).</summary>
    internal static MatchArena BuildArena(World world, MatchSoundSet sounds, ArenaLayout? layout = null)
    {
        var arena = MatchArena.Build(world, sounds.Pad, layout);
        Look.MatchDressing.DressArena(arena.Root, arena.Layout);
        return arena;
    }

    /// <summary>The one HUD of every match, for a player on <paramref name="team"/> (online it is told later).</summary>
    internal static MatchHud BuildHud(World world, Team team)
    {
        var hud = MatchHud.Build(world, team, Asset<vx_NamePlateStyle>(world, NamePlateStyleAsset));
        // The hidden caption carries its markup from the start, so the window loads its small print with the scene.
        if (hud.KillCam.KillCamSpectatingText is { } caption)
            caption.Text = vx_KillCamUI.CaptionSample;
        hud.KillCam.Owner.SetSelfActive(false);
        return hud;
    }

    // The look and feel an operator may tune ships as settings files; without one the match
    // still plays, with the built-in values.
    internal static T Asset<T>(World world, string name)
        where T : class, new()
    {
        if (GameServices.Of(world).Settings.Load<T>(name) is { } loaded)
            return loaded;
        Log.Warning("Settings asset \"" + name + "\" not found; the match uses its built-in values.");
        return new T();
    }

    private static List<string> PickNames(RandomSource random, int count)
    {
        var pool = new List<string>(vx_GameTexts.RandomNames);
        var result = new List<string>();
        for (var i = 0; i < count; i++)
        {
            if (pool.Count == 0)
                pool.AddRange(vx_GameTexts.RandomNames);
            var index = random.Range(0, pool.Count);
            result.Add(pool[index]);
            pool.RemoveAt(index);
        }
        return result;
    }

    /// <summary>The difficulty picked in Options, kept in the preference store; Normal when none or an unknown one is kept.</summary>
    public static BotDifficulty DifficultyOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kept = GameServices.Of(world).Preferences.GetInt(DifficultyKey, (int)BotDifficulty.Normal);
        if (Enum.IsDefined((BotDifficulty)kept))
            return (BotDifficulty)kept;
        Log.Warning($"Bot difficulty {kept} is not one of the three; the match plays Normal.");
        return BotDifficulty.Normal;
    }

    /// <summary>The arena named <paramref name="name"/>; the yard, with a warning, for a name there is no arena of.</summary>
    public static ArenaLayout LayoutOf(string? name)
    {
        if (ArenaLayout.ByName(name) is { } layout)
            return layout;
        Log.Warning($"There is no arena \"{name}\"; the match plays in the {ArenaLayout.StandardName}.");
        return ArenaLayout.Standard();
    }

    /// <summary>The arena picked in the lobby, kept in the preference store; the yard when none or an unknown one is kept.</summary>
    public static string ArenaOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kept = GameServices.Of(world).Preferences.GetText(ArenaKey, ArenaLayout.StandardName);
        if (ArenaLayout.Names.Contains(kept.Trim().ToLowerInvariant()))
            return kept.Trim().ToLowerInvariant();
        Log.Warning($"Arena \"{kept}\" is not one of the game's; the match plays in the {ArenaLayout.StandardName}.");
        return ArenaLayout.StandardName;
    }

    /// <summary>The mode picked in the lobby, kept in the preference store; a team match when none or an unknown one is kept.</summary>
    public static MatchMode ModeOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kept = GameServices.Of(world).Preferences.GetInt(ModeKey, (int)MatchMode.TeamMatch);
        if (Enum.IsDefined((MatchMode)kept))
            return (MatchMode)kept;
        Log.Warning($"Match mode {kept} is not one the game plays; the match is a team match.");
        return MatchMode.TeamMatch;
    }

    private static PlayerParts BuildPlayer(World world, string name, Team team, MatchMode mode, List<int> gunIds, int startSlot, MatchSoundSet sounds)
    {
        var obj = world.Create("Player");
        obj.Tag = vx_JumpPlatform.PlayerTag;
        Placement.Of(obj);
        var body = obj.Add<BoxVolume>();
        body.Size = new Vector3(0.7f, 1.8f, 0.7f);
        body.Centre = new Vector3(0f, 0.9f, 0f);
        body.Layer = MatchLayers.Body;
        var controller = obj.Add<FirstPersonController>();
        controller.Body = body;
        controller.SolidMask = MatchLayers.SolidMask;
        obj.Add<PlayerHealth>();
        obj.Add<NetworkView>();
        var combatant = obj.Add<Combatant>();
        combatant.Record = new VEXAPlayer { Name = name, Team = team, isRealPlayer = true, Actor = Placement.Of(obj), ActorView = obj.Get<NetworkView>() };
        foreach (var gunId in gunIds)
            combatant.Arsenal.Add(new Firearm(GameSettings.GetWeapon(gunId), gunId));
        combatant.Weapon = combatant.Arsenal[startSlot];
        AddHitBoxes(combatant);

        var head = world.Create("Head", obj);
        var headPlace = Placement.Of(head);
        headPlace.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        controller.Head = headPlace;
        combatant.Eyes = headPlace;
        combatant.Record.AimPosition = headPlace;
        var cameraObj = world.Create("PlayerCamera", head);
        Placement.Of(cameraObj);
        var camera = cameraObj.Add<ViewCamera>();
        camera.Order = 10;
        var view = cameraObj.Add<ViewEffects>();
        view.Controller = controller;
        view.FootSteps = sounds.FootSteps;
        BuildArms(world, cameraObj, combatant.Team, mode);

        var weapon = obj.Add<PlayerWeapon>();
        weapon.Controller = controller;
        weapon.SyncSlot();
        return new PlayerParts(combatant, controller, view, weapon, camera);
    }

    /// <summary>The sleeve under <paramref name="camera"/> (an object "Arms") as the mode and team choose; the returned colours choose again later.</summary>
    internal static vx_FPArmsMaterial BuildArms(World world, SceneObject camera, Team team, MatchMode mode)
    {
        var material = new SurfaceMaterial("FPArms");
        var arms = new vx_FPArmsMaterial();
        arms.ArmsMaterials.Add(new vx_FPArmsMaterial.TeamMaterial
        {
            Material = material,
            Team1Texture = TeamTextures.Solid("ArmsTeam1", TeamPalette.Team1Color),
            Team2Texture = TeamTextures.Solid("ArmsTeam2", TeamPalette.Team2Color),
            FreeForAllTexture = TeamTextures.Solid("ArmsFreeForAll", TeamPalette.FreeForAllColor),
        });
        arms.SelectLook(mode, team);
        var arm = world.Create("Arms", camera);
        var place = Placement.Of(arm);
        place.LocalPosition = new Vector3(0.25f, -0.25f, -0.45f);
        place.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2.2f);
        var shape = arm.Add<ShapeRenderer>();
        shape.Mesh = ShapeMesh.Capsule(0.06f, 0.5f);
        shape.Material = material;
        return arms;
    }

    private static Combatant BuildBot(World world, string name, Team team, int gunId)
    {
        var obj = world.Create("Bot " + name);
        Placement.Of(obj);
        obj.Add<BotHealth>();
        obj.Add<NetworkView>();
        var combatant = obj.Add<Combatant>();
        combatant.Record = new VEXAPlayer { Name = name, Team = team, isRealPlayer = false, Actor = Placement.Of(obj), ActorView = obj.Get<NetworkView>() };
        combatant.Weapon = new Firearm(GameSettings.GetWeapon(gunId), gunId);
        AddHitBoxes(combatant);
        var eyes = world.Create("Eyes", obj);
        combatant.Eyes = Placement.Of(eyes);
        combatant.Eyes.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        combatant.Record.AimPosition = combatant.Eyes;
        obj.Add<BotBrain>();
        return combatant;
    }

    // The bodies, the weapons in hand and the shots' streaks, all following the simulation.
    private static void DressFighters(World world, MatchSession session, PlayerParts player, MatchMode mode)
    {
        foreach (var fighter in session.Fighters)
        {
            if (fighter == player.Combatant)
                continue;
            var bot = fighter;
            Look.FighterLook.Dress(bot.Owner, Look.FighterColours.Of(mode, bot.Team), () => session.StateOf(bot)?.WeaponKind ?? GunType.Machinegun);
        }
        var held = Look.HeldWeaponView.Attach(player.Camera.Owner, () => session.StateOf(player.Combatant)?.WeaponKind ?? GunType.Pistol, Look.FighterColours.Of(mode, player.Combatant.Team));
        held.ShotCount = () => player.Weapon.ShotsFired;
        held.Shown = () => player.Combatant.IsAlive;
        if (player.Camera.Owner.FindChild("Arms")?.Get<ShapeRenderer>() is { } sleeve)
            held.PutAwayWithIt.Add(sleeve);
        var trails = world.Create("ShotTrails").Add<Look.ShotTrails>();
        trails.Source = () => session.FrameEvents;
        trails.MuzzleOf = id => session.FighterOf(id) is not { } shooter
            ? null
            : shooter == player.Combatant ? held.MuzzleInWorld() : shooter.Owner.Get<Look.FighterLook>()?.MuzzleInWorld();
    }

    /// <summary>A torso box and a head box, both triggers that only shots look at.</summary>
    private static void AddHitBoxes(Combatant combatant)
    {
        AddHitBox(combatant, "TorsoBox", BodyBone.Chest, new Vector3(0f, 0.7f, 0f), new Vector3(0.7f, 1.4f, 0.5f), 1f);
        AddHitBox(combatant, "HeadBox", BodyBone.Head, new Vector3(0f, 1.65f, 0f), new Vector3(0.42f, 0.42f, 0.42f), ShotResolver.HeadShotMultiplier);
    }

    private static void AddHitBox(Combatant combatant, string name, BodyBone bone, Vector3 centre, Vector3 size, float multiplier)
    {
        var obj = combatant.World.Create(name, combatant.Owner);
        Placement.Of(obj);
        var box = obj.Add<BoxVolume>();
        box.Centre = centre;
        box.Size = size;
        box.IsTrigger = true;
        box.Layer = MatchLayers.HitBoxes;
        combatant.HitBoxes.Add(new BodyHitBox { Name = name, Bone = bone, DamageMultiplier = multiplier, collider = box });
    }

    /// <summary>
    /// The bullet holes and spent shells of a match, every match's alike: a pool filled at load
    /// with enough for a full fight (decals last 5 s, shells 2 s, on <paramref name="clock"/>), so
    /// no copy is made mid-match.
    /// </summary>
    public static ShotResolver BuildShots(World world, MatchClock clock)
    {
        ArgumentNullException.ThrowIfNull(world);
        var pool = world.Create("Pool").Add<ObjectPool>();
        var shots = new ShotResolver(world)
        {
            DecalTemplate = DecalTemplate(world),
            ShellTemplate = ShellTemplate(world),
            Clock = clock ?? throw new ArgumentNullException(nameof(clock)),
        };
        pool.Prewarm(shots.DecalTemplate, PrewarmedDecals);
        pool.Prewarm(shots.ShellTemplate, PrewarmedShells);
        return shots;
    }

    private static SceneObject DecalTemplate(World world)
    {
        var template = world.CreateTemplate("BulletDecal");
        Placement.Of(template);
        var shape = template.Add<ShapeRenderer>();
        shape.Mesh = ShapeMesh.Box(Look.SurfaceMarks.HoleSize);
        shape.Tint = new Color(0.1f, 0.09f, 0.08f);
        template.Add<DecalDestroyer>();
        return template;
    }

    private static SceneObject ShellTemplate(World world)
    {
        var template = world.CreateTemplate("Shell");
        Placement.Of(template);
        var shape = template.Add<ShapeRenderer>();
        shape.Mesh = ShapeMesh.Capsule(0.015f, 0.05f);
        shape.Tint = new Color(0.85f, 0.65f, 0.2f);
        template.Add<PooledShell>().LifeSeconds = 2f;
        return template;
    }

    private static void BuildMusic(World world, MatchSoundSet sounds)
    {
        // Built switched off: the fader starts on switch-on and must see its settings first.
        var music = world.Create("Music");
        music.SetSelfActive(false);
        var source = music.Add<SoundSource>();
        Setup.MusicTracks.Attach(world, source, Setup.MusicTrack.Match);
        source.Emitter.Loop = true;
        var fader = music.Add<vx_AudioFader>();
        fader.Delay = 0.5f;
        fader.FadeDutation = 3f;
        fader.TargetVolume = 0.35f;
        music.SetSelfActive(true);
    }

    private sealed record PlayerParts(Combatant Combatant, FirstPersonController Controller, ViewEffects View, PlayerWeapon Weapon, ViewCamera Camera);
}
