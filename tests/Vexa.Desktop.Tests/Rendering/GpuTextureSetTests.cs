using Raylib_cs;
using Vexa.Desktop.Rendering;
using Vexa.Engine.Rendering;

namespace Vexa.Desktop.Tests.Rendering;

/// <summary>GPU copies are made once per texture and let go once it is no longer drawn, so a new match's textures do not pile up on the old ones.</summary>
public sealed class GpuTextureSetTests
{
    private readonly List<uint> _unloaded = [];
    private uint _next;

    private GpuTextureSet NewSet() => new(_ => new Texture2D { Id = ++_next }, t => _unloaded.Add(t.Id));

    private static TextureData Pixels(string name) => TextureData.Solid(name, 4, 4, Vexa.Engine.Rendering.Color.White);

    [Fact]
    public void A_texture_drawn_every_frame_is_uploaded_once_and_kept()
    {
        using var set = NewSet();
        var floor = Pixels("floor");
        // Three times the release limit, so a set that counted from the upload instead of the last
        // draw would fail.
        for (var frame = 0; frame < GpuTextureSet.ReleaseAfterFrames * 3; frame++)
        {
            Assert.True(set.TryGet(floor, out var texture));
            Assert.Equal(1u, texture.Id);
            set.EndFrame();
        }
        Assert.Empty(_unloaded);
    }

    [Fact]
    public void The_textures_of_an_ended_match_are_let_go_and_a_new_match_keeps_only_its_own()
    {
        using var set = NewSet();
        for (var match = 0; match < 5; match++)
        {
            // New objects for each match, under the same names: the set must not treat them as the
            // old textures.
            var surfaces = new[] { Pixels("concrete"), Pixels("metal"), Pixels("planks") };
            for (var frame = 0; frame < 120; frame++)
            {
                foreach (var s in surfaces)
                    set.TryGet(s, out _);
                set.EndFrame();
            }
            // The lobby between matches draws none of them.
            for (var frame = 0; frame < GpuTextureSet.ReleaseAfterFrames + 60; frame++)
                set.EndFrame();
            Assert.Equal(0, set.Count);
        }
        // Five matches of three surfaces each make 15 copies, all let go.
        Assert.Equal(15, _unloaded.Count);
    }

    [Fact]
    public void A_texture_without_pixels_gets_no_copy_and_dispose_lets_every_copy_go()
    {
        var set = NewSet();
        Assert.False(set.TryGet(new TextureData("missing", 0, 0), out _));
        set.TryGet(Pixels("a"), out _);
        set.TryGet(Pixels("b"), out _);

        set.Dispose();

        // Sorted first, as the order of release does not matter. The texture without pixels used
        // up no number.
        Assert.Equal([1u, 2u], _unloaded.Order());
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void A_copy_let_go_is_made_again_when_its_texture_is_drawn_again()
    {
        using var set = NewSet();
        var icon = Pixels("icon");
        set.TryGet(icon, out _);
        for (var frame = 0; frame < GpuTextureSet.ReleaseAfterFrames + 60; frame++)
            set.EndFrame();

        Assert.True(set.TryGet(icon, out var again));

        Assert.Equal([1u], _unloaded);
        // Number 2 shows a second upload, not the released copy handed out again.
        Assert.Equal(2u, again.Id);
    }
}
