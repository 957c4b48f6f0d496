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
/// The pieces every match's scene is built of: the dressed arena, the one HUD, the player's
/// sleeve, the pooled bullet holes and shells, the look-and-feel settings assets, and the offline
/// match's choices kept in the preferences (the bots' difficulty, the arena, the mode).
/// </summary>
public static class MatchScene
{
    /// <summary>
    /// Height of the eyes above a fighter's origin, used for player and bots alike. It lies inside
    /// the head box, which spans 1.44 to 1.86.
    /// </summary>
    public const float EyeHeight = 1.6f;
    /// <summary>
    /// With decals lasting 5 seconds, 128 copies cover about 25 new holes a second; 96 shells at 2
    /// seconds cover 48 a second. Recheck these when a lifetime changes.
    /// </summary>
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

    /// <summary>The difficulty picked in Options, kept in the preference store; Normal when none or an unknown one is kept.</summary>
    public static BotDifficulty DifficultyOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kept = GameServices.Of(world).Preferences.GetInt(DifficultyKey, (int)BotDifficulty.Normal);
        // Casting an int to an enum never fails, so a stored 7 would pass as a difficulty without
        // this check.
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

    /// <summary>
    /// Made as a template, from which the pool creates its copies; changes here have to come before
    /// Prewarm to reach them.
    /// </summary>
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
}
