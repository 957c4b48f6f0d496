/*
 * The database a storage test runs on, SQLite file or PostgreSQL schema.
 */
namespace Vexa.AccountService.Tests.Support;

public enum StoreKind
{
    Sqlite,
    Postgres,
}
