/*
 * Loads the settings asset that ships with the game and checks that it selects the embedded
 * service, holds no secret and logs neither errors nor warnings.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Settings;
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Account;

public class ShippedWardenConfigTests
{
    [Fact]
    public void The_shipped_asset_names_the_embedded_service_carries_no_secret_and_reads_cleanly()
    {
        using var log = new LogCapture();
        // An empty environment keeps variables of the machine running the tests out of the result.
        var assets = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null, environment: () => []);

        var data = assets.Load<vx_WardenDataBase>(vx_WardenDataBase.AssetName);

        Assert.NotNull(data);
        Assert.True(data.UsesEmbeddedService);
        Assert.Null(data.SecretKey);
        // The class default is NextLevelName, so this value shows that the asset was applied.
        Assert.Equal("Lobby", data.OnLoginLoadLevel);
        Assert.Equal("vx_Login", data.LoginPhp);
        Assert.Equal(18, data.UserNameFilters.Count);
        Assert.Empty(log.Sink.TextsAt(LogLevel.Error));
        Assert.Empty(log.Sink.TextsAt(LogLevel.Warning));
    }
}
