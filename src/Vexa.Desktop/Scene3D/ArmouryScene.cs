using System.Collections.Immutable;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Look;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// Every weapon model side by side on a concrete floor, and a fighter of each team behind them, in
/// the match's light and air: the place to look at the models close up (<c>--scene armoury</c>).
/// </summary>
public static class ArmouryScene
{
    public const string Name = "armoury";

    // Short ones in the upper row, long guns below; each row centred on the view.
    private static readonly ImmutableArray<GunType> Upper = [GunType.Knife, GunType.Grenade, GunType.Pistol, GunType.Burst];
    private static readonly ImmutableArray<GunType> Lower = [GunType.Machinegun, GunType.Shotgun, GunType.Sniper, GunType.Launcher];

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.Create("Armoury");
        Placement.Of(root);
        root.Add<MatchAtmosphere>();
        world.Create("Sun", root).Add<SunLight>();
        var floor = world.Create("Floor", root);
        Placement.Of(floor).Position = new Vector3(0f, -0.05f, -3f);
        var shape = floor.Add<ShapeRenderer>();
        shape.Mesh = ShapeMesh.Box(new Vector3(20f, 0.1f, 20f));
        shape.Material = new SurfaceMaterial("Concrete") { MainTexture = SurfaceTextures.Concrete() };
        shape.TileSize = 4f;
        Row(world, root, Upper, height: 1.75f, spacing: 0.8f);
        Row(world, root, Lower, height: 1.2f, spacing: 1.25f);
        Fighter(world, root, Team.Team1, new Vector3(-1.7f, 0f, -2.2f), GunType.Machinegun, phase: 0.9f);
        Fighter(world, root, Team.Team2, new Vector3(1.7f, 0f, -2.2f), GunType.Shotgun, phase: 2.4f);
        var eye = world.Create("Eye", root);
        Placement.Of(eye).Position = new Vector3(0f, 1.45f, 3.4f);
        Placement.Of(eye).Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        eye.Add<ViewCamera>().FieldOfView = 50f;
    }

    private static void Row(World world, SceneObject root, ImmutableArray<GunType> kinds, float height, float spacing)
    {
        for (var i = 0; i < kinds.Length; i++)
        {
            var obj = world.Create(kinds[i].ToString(), root);
            var place = Placement.Of(obj);
            // Side on, barrel to the right; the grip on the spot.
            place.Position = new Vector3((i - ((kinds.Length - 1) / 2f)) * spacing - 0.2f, height, 0f);
            place.Rotation = WorldAxes.Yaw(-90f);
            obj.Add<ModelView>().Model = WeaponModels.For(kinds[i]);
        }
    }

    private static void Fighter(World world, SceneObject root, Team team, Vector3 at, GunType kind, float phase)
    {
        var obj = world.Create("Fighter" + team, root);
        var place = Placement.Of(obj);
        place.Position = at;
        place.Rotation = WorldAxes.Yaw(team == Team.Team1 ? -150f : 150f);
        var look = FighterLook.Dress(obj, TeamPalette.GetTeamColor(team), () => kind);
        FighterModel.Walk(look.Body, phase, 1f);
        look.IsEnabled = false;
    }
}
