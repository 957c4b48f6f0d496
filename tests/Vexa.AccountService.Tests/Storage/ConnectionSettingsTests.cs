/*
 * Checks that TuneConnectionString fills in PostgreSQL settings only where the operator gave none,
 * and leaves SQLite strings unchanged.
 */
using Npgsql;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Tests.Storage;

public sealed class ConnectionSettingsTests
{
    /// <summary>
    /// In the third case the key is written without spaces and must still count as given, while
    /// automatic preparation gets its default of 64.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Username=u;Database=a", true, 64)]
    [InlineData("Host=db;Username=u;Database=a;No Reset On Close=false;Max Auto Prepare=0", false, 0)]
    [InlineData("Host=db;Username=u;Database=a;NoResetOnClose=false", false, 64)]
    public void PostgreSQL_connections_skip_the_reset_and_prepare_statements_unless_the_operator_said_otherwise(
        string given, bool noReset, int autoPrepare)
    {
        // Parsed again, so key order and spelling don't matter.
        var tuned = new NpgsqlConnectionStringBuilder(new PostgresDialect().TuneConnectionString(given));

        Assert.Equal((noReset, autoPrepare), (tuned.NoResetOnClose, tuned.MaxAutoPrepare));
        Assert.Equal(("db", "a"), (tuned.Host, tuned.Database));
    }

    [Fact]
    public void A_sqlite_connection_string_is_kept_as_given()
    {
        Assert.Equal("Data Source=/tmp/x.db", new SqliteDialect().TuneConnectionString("Data Source=/tmp/x.db"));
    }
}
