/*
 * Checks how ShelfPacker hands out places on a texture page: slots stay inside it, keep clear of
 * reserved rows and each other, and are refused when there is no room. The last test covers
 * AtlasSlot.Fits, which decides whether a slot can be reused.
 */
using Vexa.Desktop.Text;

namespace Vexa.Desktop.Tests.Text;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// The comparisons are strict, so slots that only touch are allowed: one ending at X 100
    /// doesn't overlap one starting there.
    /// </summary>
    private static bool Overlap(AtlasSlot a, AtlasSlot b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Slots_never_overlap_each_other_or_the_reserved_top_rows()
    {
        var packer = new ShelfPacker(256, 256, reservedTop: 4);
        var slots = new List<AtlasSlot>();
        var sizes = new[] { (100, 20), (60, 20), (90, 22), (200, 40), (30, 12), (120, 20), (256, 10) };

        foreach (var (w, h) in sizes)
        {
            Assert.True(packer.TryAllocate(w, h, out var slot));
            slots.Add(slot);
        }

        Assert.All(slots, s => Assert.True(s.Y >= 4 && s.X >= 0 && s.X + s.Width <= 256 && s.Y + s.Height <= 256, s.ToString()));
        for (var i = 0; i < slots.Count; i++)
        {
            // Starting after i compares each pair once and never a slot with itself.
            for (var j = i + 1; j < slots.Count; j++)
            {
                Assert.False(Overlap(slots[i], slots[j]), $"{slots[i]} overlaps {slots[j]}");
            }
        }
    }

    [Fact]
    public void A_full_page_refuses_until_it_is_reset()
    {
        var packer = new ShelfPacker(100, 50);
        Assert.True(packer.TryAllocate(100, 30, out _));
        // Heights 30 and 20 at full width use up all 50 rows, so even a small slot must now fail.
        Assert.True(packer.TryAllocate(100, 20, out _));

        Assert.False(packer.TryAllocate(10, 10, out _));

        packer.Reset();
        Assert.True(packer.TryAllocate(100, 50, out var slot));
        Assert.Equal(new AtlasSlot(0, 0, 100, 50), slot);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(300, 10)]
    [InlineData(10, 300)]
    public void Sizes_that_cannot_fit_are_refused(int w, int h)
    {
        var packer = new ShelfPacker(256, 256);

        Assert.False(packer.TryAllocate(w, h, out _));
    }

    [Fact]
    public void Reused_slots_take_text_that_is_no_larger()
    {
        var slot = new AtlasSlot(0, 0, 80, 20);

        Assert.True(slot.Fits(80, 20));
        Assert.True(slot.Fits(60, 18));
        // One pixel too many in either direction is enough to refuse the slot.
        Assert.False(slot.Fits(81, 20));
        Assert.False(slot.Fits(80, 21));
    }
}
