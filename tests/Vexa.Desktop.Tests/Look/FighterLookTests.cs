/*
 * Dresses fighters in a world stepped at 60 frames a second and checks what FighterLook makes of
 * them. The tests never set a speed: they move the fighter's Placement between steps, and the look
 * derives walking from that. The weapon comes from a callback given when dressing, and results are
 * read back from the body, the gun and the speed after a step. Worlds are created without becoming
 * current, so each test makes its own current until it ends.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Look;
using Vexa.Match;

namespace Vexa.Desktop.Tests.Look;

public sealed class FighterLookTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_walking_fighter_swings_its_legs_in_turn_and_a_standing_one_stands_straight()
    {
        var (world, fighter, look) = Fighter(GunType.Machinegun);
        using var _ = world.MakeCurrent();
        var place = Placement.Of(fighter);
        float? leftForward = null;
        var sawBoth = (forward: false, back: false);
        for (var i = 0; i < 90; i++)
        {
            // 3 units a second for 90 frames, or 1.5 seconds; the speed check below allows 10
            // percent either way.
            place.Position += new Vector3(0f, 0f, -3f * Frame);
            world.Step(Frame);
            var left = LegSwing(look.Body, PartRole.LeftLeg);
            var right = LegSwing(look.Body, PartRole.RightLeg);
            // The legs always swing opposite ways.
            Assert.Equal(-left, right, 3);
            leftForward ??= left;
            // Each flag stays set once reached, so the leg has to pass 0.2 radians on both sides
            // at some point in the walk.
            sawBoth = (sawBoth.forward || left > 0.2f, sawBoth.back || left < -0.2f);
        }
        Assert.True(sawBoth.forward && sawBoth.back, "the legs did not swing through a stride");
        Assert.InRange(look.Speed, 2.7f, 3.3f);

        // Two seconds without movement give swing and speed time to settle; the checks accept a
        // small remainder.
        for (var i = 0; i < 120; i++)
            world.Step(Frame);

        Assert.InRange(LegSwing(look.Body, PartRole.LeftLeg), -0.02f, 0.02f);
        Assert.True(look.Speed < 0.1f);
    }

    [Fact]
    public void A_teleport_is_not_taken_for_a_step()
    {
        var (world, fighter, look) = Fighter(GunType.Pistol);
        using var _ = world.MakeCurrent();
        world.Step(Frame);

        // About 42 units in one frame would be some 2,500 units a second, which must not show up
        // as speed.
        Placement.Of(fighter).Position = new Vector3(30f, 0f, 30f);
        world.Step(Frame);

        Assert.True(look.Speed < 0.1f);
    }

    [Fact]
    public void The_carried_model_follows_the_weapon_in_hand_and_the_body_takes_the_team_colour()
    {
        var held = GunType.Pistol;
        var world = new World(makeCurrent: false);
        using var _ = world.MakeCurrent();
        var fighter = world.Create("Bot");
        Placement.Of(fighter);
        // The callback captures the variable, not its value, so assigning held later switches the
        // weapon at the next step without dressing again.
        var look = FighterLook.Dress(fighter, new Color(0.2f, 0.4f, 1f), () => held);
        world.Step(Frame);
        Assert.Same(WeaponModels.For(GunType.Pistol), look.Gun.Model);

        held = GunType.Sniper;
        world.Step(Frame);

        Assert.Same(WeaponModels.For(GunType.Sniper), look.Gun.Model);
        var teamParts = Enumerable.Range(0, FighterModel.Shared.Count).Where(i => FighterModel.Shared[i].TeamColoured).ToList();
        Assert.NotEmpty(teamParts);
        // The team colour has blue 1 against red 0.2, so blue above red shows the tint arrived
        // even if a part shades it.
        Assert.All(teamParts, i => Assert.True(look.Body.ColourOf(i).B > look.Body.ColourOf(i).R));
        Assert.NotNull(fighter.Get<BlobShadow>());
    }

    [Fact]
    public void Walking_posing_and_switching_weapons_allocate_nothing_once_dressed()
    {
        var kinds = Enum.GetValues<GunType>();
        var held = 0;
        var world = new World(makeCurrent: false);
        using var _ = world.MakeCurrent();
        var fighters = new List<SceneObject>();
        var looks = new List<FighterLook>();
        for (var f = 0; f < 8; f++)
        {
            var fighter = world.Create("Bot" + f);
            Placement.Of(fighter);
            fighters.Add(fighter);
            looks.Add(FighterLook.Dress(fighter, Color.White, () => kinds[held % kinds.Length]));
        }
        // Two steps before measuring keep first-use allocations out of the count.
        Step();
        Step();

        // Counts this thread only, so allocations by tests running in parallel do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
            Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        void Step()
        {
            // Every fighter's callback reads this counter, so all eight change weapon on each
            // step.
            held++;
            for (var f = 0; f < fighters.Count; f++)
                Placement.Of(fighters[f]).Position += new Vector3(2f * Frame, 0f, 0f);
            world.Step(Frame);
            // What the drawer asks of each model as it draws.
            var sum = Matrix4x4.Identity;
            foreach (var look in looks)
            {
                for (var p = 0; p < look.Body.Model!.Count; p++)
                    sum += look.Body.PoseOf(p);
                // The results are folded into a matrix, a value type, so using them adds no
                // allocation of its own.
                sum.M44 += look.MuzzleInWorld().X;
            }
            Assert.False(float.IsNaN(sum.M11));
        }
    }

    private static (World World, SceneObject Fighter, FighterLook Look) Fighter(GunType kind)
    {
        var world = new World(makeCurrent: false);
        var fighter = world.Create("Bot");
        Placement.Of(fighter);
        return (world, fighter, FighterLook.Dress(fighter, Color.White, () => kind));
    }

    // The leg's swing about the hip's X axis, in radians (positive forward is the model's choice; only sign and size matter here).
    private static float LegSwing(ModelView view, PartRole role)
    {
        var q = view.SwingOf(role);
        // A turn of θ about X is the quaternion (sin θ/2, 0, 0, cos θ/2), so twice the arctangent
        // gives θ back with its sign. For 0.2 radians X is about 0.0998 and W about 0.995.
        return 2f * MathF.Atan2(q.X, q.W);
    }
}
