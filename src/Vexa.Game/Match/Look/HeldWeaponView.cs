using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Match;

namespace Vexa.Game.Match.Look;

/// <summary>
/// The weapon in the player's hands, in first person: the model of the kind held now, at the
/// lower right of the view, kicked back a little by each shot and eased back into place.
/// </summary>
public sealed class HeldWeaponView : Trait
{
    /// <summary>Where the grip rests in the camera's space.</summary>
    public static readonly Vector3 RestPosition = new(0.2f, -0.19f, -0.46f);

    private const float KickBack = 0.045f;
    private const float KickLift = 0.12f;
    private const float Recovery = 12f;

    private float _kick;

    public ModelView Model { get; private set; } = null!;

    public Func<GunType>? HeldKind { get; set; }

    /// <summary>How many rounds the player has fired; each rise kicks the weapon.</summary>
    public Func<int>? ShotCount { get; set; }

    private int _seenShots;

    /// <summary>The fist round the grip, in the skin colour, with a thin cuff of the team's sleeve below it.</summary>
    public static ShapeModel Hand { get; } = new(
        "Hand",
        ModelPart.Fixed(ShapeMesh.Box(new Vector3(0.042f, 0.062f, 0.058f)), new Vector3(0.004f, -0.045f, 0.008f), new Color(0.86f, 0.7f, 0.56f)),
        ModelPart.Fixed(ShapeMesh.Box(new Vector3(0.05f, 0.02f, 0.062f)), new Vector3(0.004f, -0.085f, 0.012f), new Color(0.7f, 0.7f, 0.7f), teamColoured: true));

    /// <summary>Whether the weapon is shown now (not while the player lies dead under the kill camera).</summary>
    public Func<bool>? Shown { get; set; }

    public ModelView HandView { get; private set; } = null!;

    /// <summary>Other first-person shapes put away with the weapon (the sleeve).</summary>
    public List<ShapeRenderer> PutAwayWithIt { get; } = [];

    /// <summary>0 at rest, 1 right after a shot.</summary>
    public float Kick => _kick;

    public static HeldWeaponView Attach(SceneObject camera, Func<GunType>? heldKind, Color? sleeve = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var obj = camera.World.Create("HeldWeapon", camera);
        Placement.Of(obj).LocalPosition = RestPosition;
        var view = obj.Add<HeldWeaponView>();
        view.HeldKind = heldKind;
        view.Model = obj.Add<ModelView>();
        view.Model.Model = WeaponModels.For(heldKind?.Invoke() ?? GunType.Pistol);
        view.HandView = obj.World.Create("Hand", obj).Add<ModelView>();
        Placement.Of(view.HandView.Owner);
        view.HandView.Model = Hand;
        view.HandView.TeamColour = sleeve ?? Color.White;
        return view;
    }

    /// <summary>A shot left the muzzle: throws the weapon back and up.</summary>
    public void Fired() => _kick = 1f;

    /// <summary>The muzzle's point in the world now, or null for a weapon without one.</summary>
    public Vector3? MuzzleInWorld()
    {
        if (Model.Model is null || HeldKind is null || WeaponModels.MuzzleOf(HeldKind()) is not { } muzzle)
            return null;
        return Placement.Nearest(Owner) is { } place ? Vector3.Transform(muzzle, place.WorldMatrix) : muzzle;
    }

    protected override void OnAfterFrame()
    {
        var shown = Shown?.Invoke() ?? true;
        Model.IsVisible = shown;
        HandView.IsVisible = shown;
        for (var i = 0; i < PutAwayWithIt.Count; i++)
            PutAwayWithIt[i].IsVisible = shown;
        if (HeldKind is { } held)
            Model.Model = WeaponModels.For(held());
        if (ShotCount is { } count)
        {
            var shots = count();
            if (shots > _seenShots)
                Fired();
            _seenShots = shots;
        }
        _kick = Math.Max(0f, _kick - (_kick * Recovery * World.Clock.DeltaTime) - (World.Clock.DeltaTime * 0.5f));
        var place = Placement.Of(Owner);
        place.LocalPosition = RestPosition + new Vector3(0f, _kick * 0.01f, _kick * KickBack);
        place.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _kick * KickLift);
    }
}
