/*
 * Holds the SQL that builds the store's tables and indexes, plus a set of the table names.
 * Position in the array is the version, so a change goes in as a new entry at the end; inserting
 * or removing one would shift the number of those after it. Later scripts build on earlier ones:
 * index 2 creates sessions for version 3, and index 10 drops and recreates it for version 11.
 * Within a script, a table comes before those that reference it. Columns ending in _ms hold
 * millisecond times as integers, and yes/no columns such as is_bot are integers defaulting to 0
 * where a default is given.
 */
namespace Orvandel.Service.Store;

/// <summary>
/// The store's schema, the same on both engines: numbered migrations, each run once in its own transaction and
/// recorded in "schema_version". Written in the SQLite spelling; <see cref="SqlDialect"/> adapts them.
/// </summary>
static class SqlSchema
{
    /// <summary>The migrations, oldest first; migration i brings the schema to version i + 1. Never edit one that shipped.</summary>
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            user_id TEXT PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            last_login_ms INTEGER NOT NULL,
            lcid TEXT,
            build_version TEXT
        );
        CREATE TABLE profiles (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            document TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE TABLE version_info (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            document TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE TABLE client_logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            kind TEXT NOT NULL,
            document TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """,
        """
        CREATE TABLE analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            event_key TEXT NOT NULL,
            document TEXT NOT NULL,
            span_start INTEGER NOT NULL,
            span_end INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE push_registrations (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            push_id TEXT NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE INDEX client_logs_by_user ON client_logs(user_id, created_ms);
        CREATE INDEX analytics_by_user ON analytics_events(user_id, created_ms);
        """,
        """
        CREATE TABLE sessions (
            token TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_user ON sessions(user_id);
        """,
        """
        CREATE TABLE kingdom_maps (
            map_id INTEGER PRIMARY KEY,
            seed INTEGER NOT NULL,
            width INTEGER NOT NULL,
            height INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE kingdom_hexes (
            map_id INTEGER NOT NULL REFERENCES kingdom_maps(map_id),
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            building_type TEXT,
            owner_id TEXT,
            document TEXT NOT NULL,
            PRIMARY KEY (map_id, x, y)
        );
        CREATE INDEX kingdom_hexes_by_building ON kingdom_hexes(map_id, building_type);
        CREATE TABLE kingdom_raid_parties (
            party_id TEXT PRIMARY KEY,
            map_id INTEGER NOT NULL,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            status TEXT NOT NULL,
            arrive_ms INTEGER NOT NULL,
            document TEXT NOT NULL
        );
        CREATE INDEX kingdom_parties_due ON kingdom_raid_parties(status, arrive_ms);
        CREATE INDEX kingdom_parties_by_map ON kingdom_raid_parties(map_id, status);
        CREATE TABLE kingdom_assaults (
            battle_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            party_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            map_id INTEGER NOT NULL,
            x INTEGER NOT NULL,
            y INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            started_ms INTEGER NOT NULL,
            ended_ms INTEGER
        );
        CREATE TABLE kingdom_games (
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            season_id INTEGER NOT NULL,
            map_id INTEGER NOT NULL,
            victory_points INTEGER NOT NULL,
            document TEXT NOT NULL,
            PRIMARY KEY (user_id, season_id)
        );
        CREATE INDEX kingdom_games_board ON kingdom_games(season_id, victory_points);
        """,
        """
        ALTER TABLE accounts ADD COLUMN is_bot INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE guilds (
            hash TEXT PRIMARY KEY,
            name_key TEXT NOT NULL UNIQUE,
            document TEXT NOT NULL,
            is_bot INTEGER NOT NULL DEFAULT 0,
            created_ms INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL
        );
        CREATE TABLE guild_members (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            guild_hash TEXT NOT NULL REFERENCES guilds(hash),
            member_rank INTEGER NOT NULL,
            joined_ms INTEGER NOT NULL
        );
        CREATE INDEX guild_members_by_guild ON guild_members(guild_hash, joined_ms);
        CREATE TABLE guild_invites (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            guild_hash TEXT NOT NULL REFERENCES guilds(hash),
            sender_id TEXT NOT NULL,
            receiver_id TEXT NOT NULL REFERENCES accounts(user_id),
            invite_type INTEGER NOT NULL,
            approved INTEGER NOT NULL DEFAULT 0,
            created_ms INTEGER NOT NULL,
            expire_ms INTEGER NOT NULL
        );
        CREATE INDEX guild_invites_by_guild ON guild_invites(guild_hash, receiver_id);
        CREATE INDEX guild_invites_by_receiver ON guild_invites(receiver_id);
        CREATE TABLE guild_wall (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            guild_hash TEXT NOT NULL REFERENCES guilds(hash),
            sticky INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            document TEXT NOT NULL
        );
        CREATE INDEX guild_wall_by_guild ON guild_wall(guild_hash, sticky, created_ms);
        CREATE TABLE world_seeds (
            name TEXT PRIMARY KEY,
            seeded_ms INTEGER NOT NULL
        );
        """,
        """
        CREATE TABLE node_pushes (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            origin TEXT NOT NULL,
            user_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            code TEXT NOT NULL,
            document TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX node_pushes_by_time ON node_pushes(created_ms);
        """,
        """
        CREATE TABLE battles (
            battle_id TEXT PRIMARY KEY,
            attacker_id TEXT NOT NULL REFERENCES accounts(user_id),
            defender_id TEXT,
            kind TEXT NOT NULL,
            seed INTEGER NOT NULL,
            terms TEXT NOT NULL,
            defender_profile TEXT NOT NULL,
            state TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            completed_ms INTEGER,
            summary TEXT,
            replay TEXT,
            revenge_of TEXT,
            revenged INTEGER NOT NULL DEFAULT 0,
            attacker_name TEXT NOT NULL,
            defender_name TEXT NOT NULL
        );
        CREATE INDEX battles_by_attacker ON battles(attacker_id, completed_ms);
        CREATE INDEX battles_by_defender ON battles(defender_id, completed_ms);
        ALTER TABLE kingdom_assaults ADD COLUMN terms TEXT;
        """,
        """
        CREATE TABLE guild_wall_marks (
            guild_hash TEXT NOT NULL,
            user_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            last_ms INTEGER NOT NULL,
            PRIMARY KEY (guild_hash, user_id, kind)
        );
        """,
        """
        CREATE TABLE leaderboard (
            user_id TEXT PRIMARY KEY REFERENCES accounts(user_id),
            medals INTEGER NOT NULL,
            league_level INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            player_name TEXT NOT NULL,
            avatar TEXT,
            attack_wins INTEGER NOT NULL,
            defense_wins INTEGER NOT NULL,
            level INTEGER NOT NULL
        );
        CREATE INDEX leaderboard_by_medals ON leaderboard(medals DESC, created_ms, user_id);
        CREATE INDEX leaderboard_by_league ON leaderboard(league_level, medals DESC, created_ms, user_id);
        """,
        """
        ALTER TABLE leaderboard ADD COLUMN bracket_season INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE leaderboard ADD COLUMN bracket_league INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE leaderboard ADD COLUMN bracket_id INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX leaderboard_by_bracket ON leaderboard(bracket_season, bracket_league, bracket_id, medals DESC, created_ms, user_id);
        """,
        // NOTE: sessions keep only a hash of each token, and when it was last in use (they expire unused). The plain
        // tokens of older stores are not carried over: their devices are told their session ended and sign in again.
        """
        DROP TABLE sessions;
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            created_ms INTEGER NOT NULL,
            last_used_ms INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_user ON sessions(user_id);
        """,
        """
        CREATE TABLE support_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL REFERENCES accounts(user_id),
            from_support INTEGER NOT NULL,
            body TEXT NOT NULL,
            sent_ms INTEGER NOT NULL,
            is_read INTEGER NOT NULL
        );
        CREATE INDEX support_messages_by_user ON support_messages(user_id, id);
        """,
        // NOTE: matchmaking picks opponents by the ranking row's level (kept with every profile write) instead of
        // reading the level out of every profile's document.
        """
        CREATE INDEX leaderboard_by_level ON leaderboard(level);
        """,
        // NOTE: matchmaking walks each level's players in id order from a random id, so it reads a few index entries
        // instead of sorting the whole range; the index on the level alone is a prefix of this one.
        """
        CREATE INDEX leaderboard_by_level_user ON leaderboard(level, user_id);
        DROP INDEX leaderboard_by_level;
        """,
    ];

    /// <summary>
    /// Names the tables that stand once the last migration has run, 22 in all, whichever migration
    /// made them; sessions appears once although two migrations create it. Nothing ties this set to
    /// the SQL above, so a migration that creates, drops or renames a table needs the same change
    /// here. The schema_version table, which records the migrations, is not listed. Lookups use the
    /// default string comparison, so they are case-sensitive: "guilds" is found and "Guilds" is
    /// not. The field is readonly but the set itself can still be changed, and it is shared by the
    /// whole process, so callers should only read it.
    /// </summary>
    public static readonly HashSet<string> Tables =
        ["accounts", "profiles", "version_info", "client_logs", "analytics_events", "push_registrations", "sessions",
         "guilds", "guild_members", "guild_invites", "guild_wall", "world_seeds",
         "kingdom_maps", "kingdom_hexes", "kingdom_raid_parties", "kingdom_assaults", "kingdom_games", "node_pushes", "battles", "guild_wall_marks", "leaderboard", "support_messages"];
}
