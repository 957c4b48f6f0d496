/*
 * Checks what Spawn produces when it copies a template object with its children and traits. Tests
 * fill a RowTrait with different kinds of fields, spawn a copy and compare the two for shared,
 * duplicated or redirected values. Other tests use recording traits to follow the hooks of the
 * copy through the journal. Spawn accepts an object or a trait; given a trait, it returns the
 * matching trait on the new copy.
 */
using Vexa.Engine;
using Vexa.Engine.Copying;

namespace Vexa.Engine.Tests.Core;

public class SpawnTests
{
    private readonly World _world = new(makeCurrent: false);

    private List<string> Lines => Journal.Of(_world).Lines;

    [Fact]
    public void A_copy_takes_every_field_and_its_references_into_the_template_point_into_the_copy()
    {
        var outside = _world.Create("outside");
        var template = _world.CreateTemplate("row");
        var label = _world.Create("label", template);
        label.Tag = "Text";
        var row = template.Add<RowTrait>();
        // Sets the private number and the cache as well, which the test cannot otherwise tell
        // apart from their defaults.
        row.Configure(label, outside, label.Add<LabelTrait>());
        row.Scores.Add(7);
        row.Names = ["a", "b"];
        row.Cells.Add(label);
        row.Lookup["x"] = 1;
        row.Shared = new Settings { Size = 3 };
        row.Block = new CopiedBlock { Size = 5 };

        var copy = _world.Spawn(template);
        var copiedRow = copy.Get<RowTrait>()!;
        var copiedLabel = copy.FindChild("label")!;

        Assert.NotSame(template, copy);
        Assert.Equal("row", copy.Name);
        Assert.Equal("Text", copiedLabel.Tag);
        // References to objects and traits within the template are redirected to their
        // counterparts in the copy, while a reference to something outside stays as it is.
        Assert.Same(copiedLabel, copiedRow.Target);
        Assert.Same(copiedLabel.Get<LabelTrait>(), copiedRow.TargetLabel);
        Assert.Same(outside, copiedRow.Outside);
        Assert.Equal(42, copiedRow.PrivateNumber);
        Assert.Equal([7], copiedRow.Scores);
        Assert.NotSame(row.Scores, copiedRow.Scores);
        Assert.Equal(["a", "b"], copiedRow.Names);
        Assert.NotSame(row.Names, copiedRow.Names);
        Assert.Same(copiedLabel, Assert.Single(copiedRow.Cells));
        Assert.Equal(1, copiedRow.Lookup["x"]);
        Assert.NotSame(row.Lookup, copiedRow.Lookup);
        // A plain class instance is shared by both rows, whereas the block, being IDuplicable,
        // gets an instance of its own.
        Assert.Same(row.Shared, copiedRow.Shared);
        Assert.NotSame(row.Block, copiedRow.Block);
        Assert.Equal(5, copiedRow.Block!.Size);
        Assert.Equal("template's cache", row.Cache);
        // The field is left out of copying, so the copy holds the object made by its own
        // initializer, not the string from Configure.
        Assert.NotNull(copiedRow.Cache);
        Assert.NotEqual("template's cache", copiedRow.Cache);
    }

    [Fact]
    public void Sets_and_dictionaries_are_copied_with_their_comparer_and_their_members_point_into_the_copy()
    {
        var outside = _world.Create("outside");
        var template = _world.CreateTemplate("row");
        var label = _world.Create("label", template);
        var row = template.Add<RowTrait>();
        row.Marked.Add(label);
        row.Marked.Add(outside);
        row.CaseBlindNames.Add("Alpha");
        row.CaseBlindLookup["Beta"] = 2;

        var copiedRow = _world.Spawn(row);
        // Changes one copy, then spawns again from the same template. The second copy must show
        // the template's original contents, which proves that the first did not share its
        // collections.
        copiedRow.Marked.Clear();
        copiedRow.Marked.Add(copiedRow.Owner.FindChild("label")!);
        copiedRow.CaseBlindNames.Add("gamma");

        var fresh = _world.Spawn(row);
        Assert.Equal(2, row.Marked.Count);
        Assert.Contains(label, row.Marked);
        Assert.Equal(["Alpha"], row.CaseBlindNames);
        Assert.Contains(fresh.Owner.FindChild("label")!, fresh.Marked);
        Assert.Contains(outside, fresh.Marked);
        Assert.DoesNotContain(label, fresh.Marked);
        // Found despite the different case, so the comparer came along with the entries; the same
        // holds for the "beta" lookup.
        Assert.Contains("ALPHA", fresh.CaseBlindNames);
        Assert.Equal(2, fresh.CaseBlindLookup["beta"]);
    }

    [Fact]
    public void Changing_the_copy_leaves_the_template_alone()
    {
        var template = _world.CreateTemplate("row");
        var row = template.Add<RowTrait>();
        row.Scores.Add(1);

        var copiedRow = _world.Spawn(row);
        copiedRow.Scores.Add(2);
        copiedRow.Owner.Name = "renamed";

        Assert.Equal([1], row.Scores);
        Assert.Equal("row", template.Name);
    }

    [Fact]
    public void Delegates_bound_to_traits_of_the_template_are_rebound_to_the_copy()
    {
        var template = _world.CreateTemplate("button");
        var row = template.Add<RowTrait>();
        var outsider = _world.Create("outsider").Add<RowTrait>();
        // The delegate has two targets: one inside the template, which must be rebound, and one
        // outside, which must not. A single call on the copy therefore counts 1 for the copy, 0
        // for the template and 1 for the outsider.
        row.Clicked = row.Click;
        row.Clicked += outsider.Click;

        var copy = _world.Spawn(row);
        copy.Clicked!();

        Assert.Equal(1, copy.Clicks);
        Assert.Equal(0, row.Clicks);
        Assert.Equal(1, outsider.Clicks);
    }

    [Fact]
    public void The_copy_of_a_template_is_live_and_its_traits_get_their_hooks_like_new_ones()
    {
        var template = _world.CreateTemplate("enemy");
        template.Add<RecordingTrait>();
        _world.Create("arm", template).Add<RecordingTrait>();
        var parent = _world.Create("spawn-point");

        var copy = _world.Spawn(template, parent);
        _world.Step(0.1f);

        Assert.Same(parent, copy.Parent);
        Assert.True(copy.IsActive);
        // Creation goes object by object, parent first, with created and enabled together for one
        // object before its child gets either.
        Assert.Equal(
            ["enemy.created", "enemy.enabled", "arm.created", "arm.enabled", "enemy.first", "arm.first", "enemy.frame", "arm.frame", "enemy.after", "arm.after"],
            Lines);
    }

    [Fact]
    public void A_copy_spawned_during_a_frame_is_live_at_once_and_runs_from_the_next_frame()
    {
        var template = _world.CreateTemplate("bullet");
        template.Add<RecordingTrait>();
        var gun = _world.Create("gun").Add<RecordingTrait>();
        gun.DuringFrame = self =>
        {
            self.DuringFrame = null;
            // The copy writes created and enabled during this Step, and they are cleared
            // afterwards. Its first call comes with the next Step, ahead of the older gun's frame
            // call.
            _world.Spawn(template);
        };
        _world.Step(0.1f);
        Lines.Clear();

        _world.Step(0.1f);

        Assert.Equal(["bullet.first", "gun.frame", "bullet.frame", "gun.after", "bullet.after"], Lines);
    }

    [Fact]
    public void The_copy_keeps_the_active_flags_and_trait_switches_of_the_template()
    {
        var template = _world.CreateTemplate("panel");
        template.Add<RecordingTrait>().IsEnabled = false;
        var hidden = _world.Create("hidden", template);
        hidden.SetSelfActive(false);
        hidden.Add<RecordingTrait>();

        var copy = _world.Spawn(template);

        Assert.False(copy.Get<RecordingTrait>()!.IsEnabled);
        var copiedHidden = copy.FindChild("hidden")!;
        Assert.False(copiedHidden.IsSelfActive);
        Assert.False(copiedHidden.IsActive);
        // The panel is active but its trait is switched off, so it gets created without enabled.
        // The trait below the inactive child gets neither.
        Assert.Equal(["panel.created"], Lines);
    }

    [Fact]
    public void An_inactive_scene_object_can_serve_as_a_template_and_its_copy_stays_inactive_until_switched_on()
    {
        var template = _world.Create("service");
        template.SetSelfActive(false);
        template.Add<RecordingTrait>();

        // The copy takes over the inactive flag of its source, so it stays silent until switched
        // on, and doing that leaves the source inactive.
        var copy = _world.Spawn(template);
        Assert.Empty(Lines);
        copy.SetSelfActive(true);

        Assert.Equal(["service.created", "service.enabled"], Lines);
        Assert.False(template.IsActive);
    }

    internal sealed class LabelTrait : Trait;

    internal sealed class Settings
    {
        public int Size { get; set; }
    }

    internal sealed class CopiedBlock : IDuplicable
    {
        public int Size { get; set; }

        /// <summary>
        /// The map goes unused because the block holds only a number and no references that would
        /// need redirecting.
        /// </summary>
        public object Duplicate(CopyMap map) => new CopiedBlock { Size = Size };
    }

    /// <summary>
    /// Holds fields for the different copying cases: references inside and outside the template,
    /// collections with default and custom comparers, shared and duplicated objects, a delegate and
    /// an excluded field.
    /// </summary>
    internal sealed class RowTrait : Trait
    {
        private int _privateNumber;

        public SceneObject? Target;
        public SceneObject? Outside;
        public LabelTrait? TargetLabel;
        public List<int> Scores = [];
        public string[] Names = [];
        public List<SceneObject> Cells = [];
        public Dictionary<string, int> Lookup = [];
        public Dictionary<string, int> CaseBlindLookup = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> CaseBlindNames = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<SceneObject> Marked = [];
        public Settings? Shared;
        public CopiedBlock? Block;
        public Action? Clicked;

        /// <summary>
        /// Starts as a new object and is replaced by a string in Configure, so a test can tell a
        /// copied value from a fresh one.
        /// </summary>
        [NotCopied]
        public object? Cache = new();

        public int PrivateNumber => _privateNumber;

        public int Clicks { get; private set; }

        public void Click() => Clicks++;

        public void Configure(SceneObject target, SceneObject outside, LabelTrait label)
        {
            Target = target;
            Outside = outside;
            TargetLabel = label;
            _privateNumber = 42;
            Cache = "template's cache";
        }
    }
}
