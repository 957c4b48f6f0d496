/*
 * Brings the database's tables to the shape the service's queries expect, by playing an ordered
 * list of SQL scripts from the point the database last reached. A schema version is simply the
 * number of scripts already applied, so a script's position in the list is its identity and is
 * recorded nowhere else. MigrateAsync prepares the database, opens one write session, waits its
 * turn among instances, reads the highest recorded version, then runs and records each later
 * script. Scripts build on earlier ones, altering tables those created or copying rows out of
 * them, so they hold only when played in sequence.
 */
using System.Collections.Immutable;

namespace Vexa.AccountService.Storage;

/// <summary>Creates the schema, or brings an older one up to date, when the service starts.</summary>
public static class SchemaMigrator
{
    // Each step runs once, in order, inside one transaction with the version bump.
    private static readonly ImmutableArray<string> Steps =
    [
        """
        CREATE TABLE accounts (
            id {id},
            login_name TEXT NOT NULL,
            login_key TEXT NOT NULL UNIQUE,
            nick_name TEXT NOT NULL,
            nick_key TEXT NOT NULL UNIQUE,
            email TEXT NULL,
            email_key TEXT NULL,
            password_hash TEXT NOT NULL,
            kills INTEGER NOT NULL DEFAULT 0,
            deaths INTEGER NOT NULL DEFAULT 0,
            score INTEGER NOT NULL DEFAULT 0,
            coins INTEGER NOT NULL DEFAULT 0,
            play_time BIGINT NOT NULL DEFAULT 0,
            role INTEGER NOT NULL DEFAULT 0,
            friends TEXT NOT NULL DEFAULT '',
            saved_ip TEXT NOT NULL DEFAULT '',
            owned_items TEXT NOT NULL DEFAULT '',
            active INTEGER NOT NULL DEFAULT 1,
            failed_sign_ins INTEGER NOT NULL DEFAULT 0,
            locked_until BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX accounts_ranking ON accounts (score DESC, id);
        CREATE INDEX accounts_email ON accounts (email_key);
        CREATE TABLE bans (
            id {id},
            login_name TEXT NOT NULL DEFAULT '',
            login_key TEXT NOT NULL DEFAULT '',
            reason TEXT NOT NULL,
            address TEXT NOT NULL DEFAULT '',
            banned_by TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX bans_login ON bans (login_key);
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_account ON sessions (account_id);
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        CREATE TABLE one_time_keys (
            key_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            purpose TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT NULL
        );
        CREATE INDEX one_time_keys_account ON one_time_keys (account_id, purpose);
        CREATE TABLE tickets (
            id {id},
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            title TEXT NOT NULL,
            content TEXT NOT NULL,
            reply TEXT NOT NULL DEFAULT '',
            status INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE INDEX tickets_account ON tickets (account_id, status);
        """,
        """
        CREATE TABLE rate_limits (
            bucket TEXT PRIMARY KEY,
            window_start BIGINT NOT NULL,
            hits INTEGER NOT NULL
        );
        CREATE INDEX rate_limits_window ON rate_limits (window_start);
        """,
        """
        CREATE TABLE sign_in_guards (
            account_id INTEGER PRIMARY KEY REFERENCES accounts (id) ON DELETE CASCADE,
            failures INTEGER NOT NULL DEFAULT 0,
            locked_until BIGINT NOT NULL DEFAULT 0,
            checks INTEGER NOT NULL DEFAULT 0,
            checks_until BIGINT NOT NULL DEFAULT 0
        );
        INSERT INTO sign_in_guards (account_id, failures, locked_until)
            SELECT id, failed_sign_ins, locked_until FROM accounts WHERE failed_sign_ins > 0 OR locked_until > 0;
        ALTER TABLE sessions ADD COLUMN seq BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX one_time_keys_expiry ON one_time_keys (expires_at);
        """,
        """
        CREATE TABLE match_servers (
            name TEXT PRIMARY KEY,
            address TEXT NOT NULL,
            port INTEGER NOT NULL,
            version TEXT NOT NULL,
            capacity INTEGER NOT NULL,
            free_places INTEGER NOT NULL,
            matches TEXT NOT NULL,
            last_beat BIGINT NOT NULL
        );
        CREATE TABLE match_results (
            match_id TEXT PRIMARY KEY,
            server_name TEXT NOT NULL,
            players INTEGER NOT NULL,
            applied_at BIGINT NOT NULL
        );
        """,
        """
        ALTER TABLE match_servers ADD COLUMN beat_time BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE match_servers ADD COLUMN beat_digests TEXT NOT NULL DEFAULT '';
        ALTER TABLE match_servers ADD COLUMN places_per_match INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE match_servers ADD COLUMN beat_seq BIGINT NOT NULL DEFAULT 0;
        CREATE TABLE fleet_matches (
            server_name TEXT NOT NULL,
            match_id TEXT NOT NULL,
            first_seen BIGINT NOT NULL,
            last_seen BIGINT NOT NULL,
            PRIMARY KEY (server_name, match_id)
        );
        CREATE INDEX fleet_matches_last_seen ON fleet_matches (last_seen);
        CREATE TABLE fleet_match_players (
            server_name TEXT NOT NULL,
            match_id TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            since BIGINT NOT NULL,
            PRIMARY KEY (server_name, match_id, account_id)
        );
        CREATE INDEX fleet_match_players_since ON fleet_match_players (since);
        CREATE TABLE match_holds (
            account_id INTEGER PRIMARY KEY,
            server_name TEXT NOT NULL,
            match_id TEXT NOT NULL,
            held_at BIGINT NOT NULL,
            beat_seq BIGINT NOT NULL,
            joined INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX match_holds_server ON match_holds (server_name, beat_seq);
        CREATE TABLE match_join_failures (
            server_name TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            failed_at BIGINT NOT NULL,
            beat_seq BIGINT NOT NULL,
            PRIMARY KEY (server_name, account_id)
        );
        """,
        """
        CREATE TABLE clans (
            id {id},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            tag TEXT NOT NULL,
            tag_key TEXT NOT NULL UNIQUE,
            message TEXT NOT NULL DEFAULT '',
            is_open INTEGER NOT NULL DEFAULT 1,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE clan_members (
            id {id},
            clan_id INTEGER NOT NULL REFERENCES clans (id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL UNIQUE REFERENCES accounts (id) ON DELETE CASCADE,
            role INTEGER NOT NULL,
            joined_at BIGINT NOT NULL
        );
        CREATE INDEX clan_members_clan ON clan_members (clan_id, role);
        CREATE TABLE clan_requests (
            clan_id INTEGER NOT NULL REFERENCES clans (id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (clan_id, account_id)
        );
        CREATE INDEX clan_requests_account ON clan_requests (account_id);
        CREATE TABLE clan_events (
            id {id},
            clan_id INTEGER NOT NULL,
            clan_name TEXT NOT NULL,
            action TEXT NOT NULL,
            actor TEXT NOT NULL,
            target TEXT NOT NULL DEFAULT '',
            created_at BIGINT NOT NULL
        );
        CREATE INDEX clan_events_clan ON clan_events (clan_id, id);
        """,
        """
        CREATE TABLE audit_log (
            id {id},
            at BIGINT NOT NULL,
            actor TEXT NOT NULL,
            source TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL DEFAULT '',
            old_value TEXT NOT NULL DEFAULT '',
            new_value TEXT NOT NULL DEFAULT ''
        );
        CREATE INDEX audit_log_at ON audit_log (at);
        CREATE TABLE console_sessions (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX console_sessions_account ON console_sessions (account_id);
        ALTER TABLE bans ADD COLUMN expires_at BIGINT NOT NULL DEFAULT 0;
        """,
        """
        CREATE TABLE match_report_players (
            match_id TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            kills INTEGER NOT NULL,
            deaths INTEGER NOT NULL,
            score INTEGER NOT NULL,
            play_seconds INTEGER NOT NULL,
            PRIMARY KEY (match_id, account_id)
        );
        """,
        """
        CREATE TABLE friends (
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            friend_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            since BIGINT NOT NULL,
            PRIMARY KEY (account_id, friend_id)
        );
        CREATE TABLE friend_requests (
            from_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            to_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (from_id, to_id)
        );
        CREATE INDEX friend_requests_to ON friend_requests (to_id);
        CREATE TABLE blocks (
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            blocked_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, blocked_id)
        );
        CREATE TABLE parties (
            id {id},
            leader_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            search_server TEXT NOT NULL DEFAULT '',
            search_match TEXT NOT NULL DEFAULT '',
            searched_at BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE party_members (
            party_id INTEGER NOT NULL REFERENCES parties (id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL UNIQUE REFERENCES accounts (id) ON DELETE CASCADE,
            joined_at BIGINT NOT NULL
        );
        CREATE INDEX party_members_party ON party_members (party_id);
        CREATE TABLE party_invites (
            party_id INTEGER NOT NULL REFERENCES parties (id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (party_id, account_id)
        );
        CREATE INDEX party_invites_account ON party_invites (account_id);
        CREATE TABLE social_events (
            id {id},
            account_id INTEGER NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX social_events_created ON social_events (created_at);
        CREATE TABLE presence (
            account_id INTEGER NOT NULL,
            instance TEXT NOT NULL,
            seen_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, instance)
        );
        """,
        """
        ALTER TABLE match_servers ADD COLUMN draining INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE fleet_settings (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL,
            changed_by TEXT NOT NULL,
            changed_at BIGINT NOT NULL
        );
        CREATE TABLE console_key_ring (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL,
            stored_at BIGINT NOT NULL
        );
        """,
        """
        ALTER TABLE match_servers ADD COLUMN region TEXT NOT NULL DEFAULT 'local';
        CREATE TABLE player_pings (
            account_id INTEGER PRIMARY KEY REFERENCES accounts (id) ON DELETE CASCADE,
            pings TEXT NOT NULL,
            measured_at BIGINT NOT NULL
        );
        """,
    ];

    /// <summary>
    /// Derived from the list, so appending a script raises it with nothing else to edit; with the
    /// eleven scripts here it is 11. Only appending keeps existing databases right. Were a script
    /// inserted between the third and fourth, a database at version 11 would start at index 11,
    /// which then holds the former last script: it would try to add the region column a second time
    /// and fail, and the inserted script would never run there. An edit to a script already applied
    /// likewise reaches new databases only.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>Applies the missing steps; returns the version the database had before.</summary>
    public static async Task<int> MigrateAsync(Database database, CancellationToken cancellationToken = default)
    {
        // Runs before the write session opens and so before any turn is taken. Each instance
        // therefore makes this call on each start, possibly at the same moment as others and also
        // when the schema is already current; work that must happen once per database belongs
        // after the turn is taken, inside the session below.
        await database.InitialiseAsync(cancellationToken);
        // The whole loop shares a single session instead of opening one per script. Together with
        // the transaction this means a failure in, say, the ninth script also takes back those
        // applied before it in the same run: the database stays at the version it had, the
        // exception reaches the caller, and the next start tries again from the same point. The
        // number returned by the delegate becomes the result of MigrateAsync.
        return await database.WriteAsync(async session =>
        {
            // Instances started together on one database take turns here; the later ones find the
            // schema made and have nothing to do.
            await database.Dialect.SerialiseOnAsync(session, "schema");
            // This table can't be one of the scripts, because its content decides which scripts to
            // run and it must be readable before the first of them. IF NOT EXISTS lets the same
            // statement pass on each later start. The table has no unique constraint on version,
            // so a version stays at one row because the turn is taken first and the version is
            // read after it.
            await session.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            // MAX over an empty table yields one row holding NULL, which arrives here as null and
            // becomes 0, the version of a new database. The highest value is needed because a row
            // is added per script, so a database at version 3 holds 1, 2 and 3. Reading it before
            // the turn was taken could give an instance an old number and make it replay scripts
            // another had just applied.
            var current = (int)(await session.ScalarAsync("SELECT MAX(version) FROM schema_version") ?? 0);
            // The version doubles as the index of the next script, since lists count from 0 and
            // versions from 1. A database at version 9 runs Steps[9] and Steps[10], then stands at
            // 11. At 11 the loop body is skipped, and so it is when the database records a higher
            // version than this list reaches; nothing is ever taken back down.
            for (var step = current; step < Steps.Length; step++)
            {
                // The scripts are plain raw strings, not interpolated ones, so {id} stays literal
                // until this point, where the dialect's own definition of a self-numbering key
                // column takes its place. All occurrences are replaced: the first script has
                // three, in accounts, bans and tickets, while a script without any passes
                // unchanged. The rest of the SQL is sent as written, several statements in one
                // call, so it must be valid in each supported dialect.
                await session.ExecuteAsync(Steps[step].Replace("{id}", database.Dialect.IdentityColumn, StringComparison.Ordinal));
                // Records step + 1 because the version counts finished scripts: after Steps[0] the
                // database is at 1. Storing the bare index would make the next start run the last
                // script again, and its CREATE TABLE or ADD COLUMN would fail on what already
                // exists.
                await session.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", ("@v", step + 1));
            }

            // Still the value read before the loop, which advances its own variable. A caller can
            // compare it with LatestVersion: 0 means the schema was built from nothing, a lower
            // number means an upgrade took place, and an equal one means no script ran.
            return current;
        }, cancellationToken);
    }
}
