/*
 * Runs parameterised SQL on one connection and turns the results into counts, numbers or mapped
 * objects. Inside a transaction ExecuteAsync reuses commands cached by their SQL text, while reads
 * build and dispose a command per call. Disposing the session releases the cached commands only;
 * the connection and transaction stay with whoever passed them in.
 */
using System.Data.Common;

namespace Vexa.AccountService.Storage;

/// <summary>One open connection, inside a transaction when writing. Every value goes in as a parameter.</summary>
public sealed class SqlSession(DbConnection connection, DbTransaction? transaction) : IAsyncDisposable
{
    // A batched transaction runs the same few statements many times; a kept command is prepared
    // once and only gets new values.
    private Dictionary<string, DbCommand>? kept;

    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        if (transaction is null)
        {
            await using var command = Create(sql, parameters);
            return await command.ExecuteNonQueryAsync();
        }

        // Not disposed here, because the cache owns the command until the session ends.
        return await Kept(sql, parameters).ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (kept is null)
        {
            return;
        }

        foreach (var command in kept.Values)
        {
            await command.DisposeAsync();
        }

        // Makes a second dispose do nothing.
        kept = null;
    }

    private DbCommand Kept(string sql, (string Name, object? Value)[] parameters)
    {
        kept ??= new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        // Reuse needs the same parameter names as well as the same text, as only values are
        // replaced below.
        if (kept.TryGetValue(sql, out var command) && command.Parameters.Count == parameters.Length
            && parameters.All(p => command.Parameters.Contains(p.Name)))
        {
            foreach (var (name, value) in parameters)
            {
                command.Parameters[name].Value = value ?? DBNull.Value;
            }

            return command;
        }

        // Same text but other parameters: the old command is released before its entry is
        // overwritten.
        command?.Dispose();
        command = Create(sql, parameters);
        kept[sql] = command;
        return command;
    }

    /// <summary>
    /// Null means either no row or a SQL NULL. Convert accepts whichever integer type the provider
    /// returns, for example int or long.
    /// </summary>
    public async Task<long?> ScalarAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Create(sql, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        await using var command = Create(sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
        {
            rows.Add(map(reader));
        }

        return rows;
    }

    /// <summary>
    /// Reads and maps all rows before taking the first, so the query itself should narrow the
    /// result.
    /// </summary>
    public async Task<T?> SingleAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
        where T : class
    {
        var rows = await QueryAsync(sql, map, parameters);
        return rows.Count > 0 ? rows[0] : null;
    }

    private DbCommand Create(string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            // A null must be sent as DBNull to be stored as SQL NULL.
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
