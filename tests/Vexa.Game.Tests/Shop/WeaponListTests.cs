/*
 * Checks the shipped weapons and their icons, the ownership marks kept in the preferences, and the
 * shop data held for each world. The ownership tests store a mark, let GameSettings apply it, and
 * read the result from the weapon's price and video flag. Shop data is looked up through the
 * current world, so the tests of its instance make a world current before they touch it. The last
 * test covers the canvas that icons are drawn on.
 */
using Vexa.Engine;
using Vexa.Engine.Settings;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Flows;
using Vexa.Template;
using Vexa.Template.Weapons;

namespace Vexa.Game.Tests.Shop;

public class WeaponListTests
{
    [Fact]
    public void The_shipped_list_has_a_dozen_or_more_distinct_weapons_of_several_kinds_with_free_and_video_ones()
    {
        var weapons = ShippedWeapons.Create();

        Assert.True(weapons.Count >= 12);
        Assert.Equal(weapons.Count, weapons.Select(w => w.Name).Distinct().Count());
        Assert.True(weapons.Select(w => w.Type).Distinct().Count() >= 5);
        // A price of 0 alone does not prove a free weapon, because one unlocked by video could
        // have that price too.
        Assert.Contains(weapons, w => w.Price == 0 && !w.isVideo);
        Assert.Contains(weapons, w => w.isVideo);
        Assert.Contains(weapons, w => w.Price > 0);
        Assert.All(weapons, w => Assert.False(string.IsNullOrWhiteSpace(w.Name)));
    }

    [Fact]
    public void Every_weapon_has_its_own_drawn_icon_with_a_silhouette_on_a_clear_background()
    {
        var weapons = ShippedWeapons.Create();

        foreach (var weapon in weapons)
        {
            var texture = weapon.GunIcon!.Texture;
            Assert.True(texture.HasPixels, weapon.Name);
            Assert.Equal((WeaponIconPainter.Width, WeaponIconPainter.Height), (texture.Width, texture.Height));
            var covered = texture.Pixels.ToArray().Count(p => p.A > 0);
            // Between a twentieth and a half of the pixels must be drawn, both ends included. An
            // icon of 100 by 40 would need 200 to 2000 covered pixels, so a blank picture and a
            // filled one both fail.
            Assert.InRange(covered, texture.Width * texture.Height / 20, texture.Width * texture.Height / 2);
            Assert.Equal(0f, texture.PixelAt(0, 0).A);
        }
        // Icons are compared by their pixel values, because two weapons with the same picture
        // could still hold separate texture objects.
        var looks = weapons.Select(w => string.Join(",", w.GunIcon!.Texture.Pixels.ToArray().Select(p => p.ToRgba32()))).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(int.MinValue, 0)]
    public void GetWeapon_returns_the_weapon_at_the_index_or_the_first_one(int index, int expected)
    {
        using var run = new World(makeCurrent: false).MakeCurrent();
        Assert.Same(GameSettings.AllWeapons[expected], GameSettings.GetWeapon(index));
        // Count is one past the last index, so this is the upper edge; it depends on the list and
        // cannot stand in the constant rows above.
        Assert.Same(GameSettings.AllWeapons[0], GameSettings.GetWeapon(GameSettings.AllWeapons.Count));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void Only_a_mark_of_1_makes_a_weapon_owned_and_it_clears_the_video_flag(int? mark, bool owned)
    {
        using var run = new GameRun();
        var video = GameSettings.AllWeapons.First(w => w.isVideo);
        var paid = GameSettings.AllWeapons.First(w => w.Price > 0);
        // Kept before the marks are applied, since applying them overwrites Price with 0 on an
        // owned weapon.
        var price = paid.Price;
        // A null mark writes nothing, so that row tests a missing key, while 0 tests a key that is
        // there with another value.
        if (mark is { } value)
        {
            run.Preferences.SetInt("Weapon_" + video.Name, value);
            run.Preferences.SetInt("Weapon_" + paid.Name, value);
        }

        GameSettings.setWeaponsPurchase();

        // The weapon was picked with its video flag set, so the flag is gone exactly when the mark
        // counted. With a mark of 2 it stays set and the paid weapon keeps its price.
        Assert.Equal(owned, !video.isVideo);
        Assert.Equal(owned ? 0 : price, paid.Price);
    }

    [Fact]
    public void A_text_entry_under_a_weapon_key_does_not_count_as_a_mark()
    {
        using var run = new GameRun();
        var paid = GameSettings.AllWeapons.First(w => w.Price > 0);
        // The key is the right one and the text reads 1, so only the kind of the entry can keep it
        // from counting.
        run.Preferences.SetText(OwnedWeaponMarks.KeyFor(paid.Name), "1");
        var price = paid.Price;

        GameSettings.setWeaponsPurchase();

        Assert.Equal(price, paid.Price);
    }

    [Fact]
    public void Loading_the_game_data_applies_the_marks_so_a_bought_weapon_is_owned_for_every_player_after_a_restart()
    {
        // Both runs share this folder, which is how the mark gets from one to the other. It is
        // declared first so that it is disposed last, after the second run has let go of it.
        using var profile = new TempFolder();
        string bought;
        // The first run is disposed at the end of this block, before the second one opens the same
        // profile.
        using (var first = new GameRun(profile: profile))
        {
            bought = GameSettings.AllWeapons.First(w => w.Price > 0).Name;
            Assert.True(OwnedWeaponMarks.Write(first.Preferences, bought));
        }

        using var second = new GameRun(profile: profile);
        GameServices.Of(second.World).Settings = new SettingsAssets(profile.Path, null);
        var host = second.World.Create("Template").Add<TaskHost>();
        // LoadData runs as a task over frames, so it needs an object in the world to run on and
        // steps to move it along.
        host.StartTask(GameSettings.LoadData());
        second.Step(2);

        var weapon = GameSettings.AllWeapons.Single(w => w.Name == bought);
        Assert.Equal(0, weapon.Price);
        // Other preferences may be stored as well, so only weapon keys are compared; exactly one
        // may exist, and it names no player.
        Assert.Equal(["Weapon_" + bought], second.Preferences.Keys.Where(k => k.StartsWith("Weapon_", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_shop_data_lists_its_categories_with_both_switches_on()
    {
        var data = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null).Load<vx_ShopData>(vx_ShopData.AssetName);

        Assert.NotNull(data);
        Assert.Equal([ShopItemType.Weapon, ShopItemType.WeaponCamo, ShopItemType.PlayerSkin], data.categorys.Select(c => c.itemType));
        Assert.True(data.ShowFreeItems);
        Assert.True(data.randomizeItemsInShop);
    }

    [Fact]
    public void The_shop_data_instance_is_asked_for_again_while_missing_and_ignores_an_asset_of_another_type()
    {
        using var run = new World(makeCurrent: false).MakeCurrent();
        var asked = 0;
        object? answer = null;
        // The answer is read at each call, so the test can change what the loader gives and count
        // how often it was asked.
        vx_ShopData.Loader = _ => { asked++; return answer; };

        Assert.Null(vx_ShopData.Instance);
        answer = "not shop data";
        Assert.Null(vx_ShopData.Instance);
        var data = new vx_ShopData();
        answer = data;
        Assert.Same(data, vx_ShopData.Instance);
        Assert.Same(data, vx_ShopData.Instance);
        // The calls are one for null, one for the text and one for the real data; the fourth read
        // is served from the instance already held.
        Assert.Equal(3, asked);
    }

    [Fact]
    public void The_shop_data_of_one_world_is_not_seen_in_another()
    {
        var first = new World(makeCurrent: false);
        var mine = new vx_ShopData { randomizeItemsInShop = false };
        using (first.MakeCurrent())
        {
            vx_ShopData.SetInstance(mine);
        }

        using (new World(makeCurrent: false).MakeCurrent())
        {
            // This world's loader finds nothing, so anything but null could only have leaked in
            // from the first world.
            vx_ShopData.Loader = _ => null;
            Assert.Null(vx_ShopData.Instance);
        }
        using (first.MakeCurrent())
        {
            Assert.Same(mine, vx_ShopData.Instance);
        }
    }

    [Fact]
    public void A_canvas_that_became_a_texture_takes_no_more_drawing()
    {
        var canvas = new IconCanvas(8, 4);
        // The red square covers columns 0 to 3 of the 8 wide canvas, so (3, 3) is its last pixel
        // and (4, 0) the first clear one beside it.
        canvas.Rect(0, 0, 4, 4, Vexa.Engine.Rendering.Color.Red);
        var texture = canvas.ToTexture("t");

        Assert.Throws<InvalidOperationException>(() => canvas.Circle(2, 2, 1, Vexa.Engine.Rendering.Color.Blue));
        Assert.Throws<InvalidOperationException>(() => canvas.Rect(0, 0, 1, 1, Vexa.Engine.Rendering.Color.Blue));
        Assert.Equal(Vexa.Engine.Rendering.Color.Red, texture.PixelAt(3, 3));
        Assert.Equal(0f, texture.PixelAt(4, 0).A);
    }
}
