using Vexa.Game.Account;
using Vexa.Game.Shop;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Flows;

/// <summary>Two runs of the game at once, as the parallel test run has them: nothing of one may show in the other.</summary>
public sealed class SideBySideRunTests
{
    // Wall time only for the meeting of the two threads, so a run that fails cannot hang the other.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private sealed record Seen(string? Host, string Version, int Staff, string Team1, bool ShopDataRandom, bool Loaded);

    [Fact]
    public async Task Two_runs_at_once_keep_their_own_settings_staff_palette_and_shop_data()
    {
        using var bothReady = new Barrier(2);
        using var bothWritten = new Barrier(2);

        Seen RunOne(string name, int staff, bool random)
        {
            using var run = new GameRun(new ScriptedPeer().Transport, host: "http://127.0.0.1:9/" + name);
            Assert.True(bothReady.SignalAndWait(Patience), "the other run never got ready");
            GameSettings.GameVersion = name;
            for (var i = 0; i < staff; i++)
            {
                GameSettings.GameTeam.Add(new GameTeamInfo { UserName = name + i });
            }
            TeamPalette.Team1Name = name;
            vx_ShopData.SetInstance(new vx_ShopData { randomizeItemsInShop = random });
            run.Start();
            // Both have written before either reads back.
            Assert.True(bothWritten.SignalAndWait(Patience), "the other run never wrote");
            run.Step(3);
            return new Seen(vx_WardenDataBase.Instance?.PhpHostPath, GameSettings.GameVersion, GameSettings.GameTeam.Count,
                TeamPalette.Team1Name, vx_ShopData.Instance!.randomizeItemsInShop, GameSettings.IsDataLoaded);
        }

        var runs = await Task.WhenAll(Task.Run(() => RunOne("first", 1, true)), Task.Run(() => RunOne("second", 3, false)));

        Assert.Equal(new Seen("http://127.0.0.1:9/first/", "first", 1, "first", true, true), runs[0]);
        Assert.Equal(new Seen("http://127.0.0.1:9/second/", "second", 3, "second", false, true), runs[1]);
    }
}
