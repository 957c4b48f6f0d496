/*
 * Checks the weapon models for distinct shapes, plausible size, a grip at the origin and a muzzle
 * at the front. The tests look models up by GunType and measure them through two helpers: Outline
 * turns a model's parts into comparable text, and Bounds finds the box around all parts at rest.
 * Models point along −Z, so a weapon's length is its extent in Z and its front end is the box's
 * lowest Z.
 */
using System.Numerics;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Look;
using Vexa.Match;
using Vexa.Template.Weapons;

namespace Vexa.Desktop.Tests.Look;

public sealed class WeaponModelsTests
{
    [Fact]
    public void Every_weapon_kind_has_a_model_of_its_own()
    {
        var kinds = Enum.GetValues<GunType>();
        // The Distinct call on the models compares objects; these strings let the last assert
        // compare content.
        var shapes = kinds.Select(k => Outline(WeaponModels.For(k))).ToList();

        Assert.Equal(kinds.Length, WeaponModels.AllKinds.Length);
        Assert.Equal(kinds.Length, kinds.Select(WeaponModels.For).Distinct().Count());
        // Distinct in what is drawn, not only as objects: no two kinds share a layout of parts.
        Assert.Equal(kinds.Length, shapes.Distinct().Count());
    }

    [Fact]
    public void Each_shipped_weapon_shows_its_kind_and_the_same_model_every_time()
    {
        foreach (var gun in ShippedWeapons.Create())
        {
            var model = WeaponModels.For(gun.Type);
            Assert.Same(model, WeaponModels.For(gun.Type));
            Assert.NotEqual(0, model.Count);
        }
    }

    [Theory]
    [InlineData(GunType.Pistol, 0.15f, 0.3f)]
    [InlineData(GunType.Machinegun, 0.5f, 0.9f)]
    [InlineData(GunType.Burst, 0.3f, 0.6f)]
    [InlineData(GunType.Shotgun, 0.5f, 0.95f)]
    [InlineData(GunType.Sniper, 0.75f, 1.2f)]
    [InlineData(GunType.Launcher, 0.7f, 1.3f)]
    [InlineData(GunType.Knife, 0.2f, 0.35f)]
    [InlineData(GunType.Grenade, 0.05f, 0.15f)]
    public void Models_are_sized_like_the_weapon_they_stand_for(GunType kind, float shortest, float longest)
    {
        var (min, max) = Bounds(WeaponModels.For(kind));
        var length = max.Z - min.Z;

        // The limits are in metres and differ by kind, so a new GunType needs a row of its own
        // here.
        Assert.InRange(length, shortest, longest);
        // Held at the grip: the origin lies inside the model's box.
        Assert.True(min.X <= 0 && max.X >= 0 && min.Y <= 0.05f && max.Y >= 0 && min.Z <= 0 && max.Z >= -0.05f, kind + " is not held at its grip");
    }

    [Fact]
    public void Guns_have_a_muzzle_ahead_of_the_grip_and_blades_and_grenades_none()
    {
        foreach (var kind in Enum.GetValues<GunType>())
        {
            var muzzle = WeaponModels.MuzzleOf(kind);
            if (kind is GunType.Knife or GunType.Grenade)
            {
                Assert.Null(muzzle);
                // Knife and grenade have to stop here, as reading Value of a null muzzle would
                // throw.
                continue;
            }
            Assert.NotNull(muzzle);
            var (min, _) = Bounds(WeaponModels.For(kind));
            // Forward is −Z; the muzzle sits at the front end of the model, within a few centimetres.
            Assert.True(muzzle.Value.Z < -0.15f, kind + " fires from behind its grip");
            // Positive means behind the front end. A front at −0.60 with the muzzle at −0.58 gives
            // 0.02; up to 0.03 ahead and 0.08 behind are accepted.
            Assert.InRange(muzzle.Value.Z - min.Z, -0.03f, 0.08f);
        }
    }

    /// <summary>
    /// Part order counts, while colour does not: two kinds that differ only in colour would be
    /// taken for the same shape.
    /// </summary>
    private static string Outline(ShapeModel model) =>
        string.Join(";", Enumerable.Range(0, model.Count).Select(i => $"{model[i].Mesh.Kind}:{model[i].Mesh.Size}:{model[i].Pivot}"));

    private static (Vector3 Min, Vector3 Max) Bounds(ShapeModel model)
    {
        // Starts inside out so that the first corner sets both ends. A model without parts would
        // keep this box, and its negative length would fail the size check.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < model.Count; i++)
        {
            var part = model[i];
            // The identity swing gives the part's resting pose.
            var pose = part.Pose(Quaternion.Identity);
            var half = part.Mesh.Extent / 2f;
            for (var c = 0; c < 8; c++)
            {
                // Bits 0, 1 and 2 of c pick the side in X, Y and Z: c = 5 is binary 101, giving
                // +X, −Y, +Z. All eight corners are needed because a turned part can reach
                // furthest with any of them.
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(corner, pose);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}
