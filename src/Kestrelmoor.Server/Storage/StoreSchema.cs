namespace Kestrelmoor.Server.Storage;

/// <summary>
/// The schema of both stores, step by step: a database is moved forward through the steps it lacks,
/// each step in one transaction. A change to what is stored gets a new step in both lists.
/// </summary>
internal static class StoreSchema
{
    /// <summary>The embedded SQLite file's steps (its version in PRAGMA user_version).</summary>
    internal static readonly string[] Sqlite =
    [
        // 1: accounts, codes, sessions, stages, scores, news, mail log; the shared account "0".
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            mail TEXT NOT NULL,
            avatar_id INTEGER NOT NULL DEFAULT 0,
            verified INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE TABLE verification_codes (
            user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            code_digest TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            tries_left INTEGER NOT NULL);
        CREATE TABLE sessions (
            token_digest TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL);
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE levels (
            unique_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            creator_id TEXT NOT NULL REFERENCES users(id),
            level_text TEXT NOT NULL,
            score INTEGER NOT NULL,
            price INTEGER NOT NULL,
            points INTEGER NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE INDEX levels_creator ON levels(creator_id);
        CREATE TABLE scores (
            unique_id TEXT NOT NULL REFERENCES levels(unique_id) ON DELETE CASCADE,
            player_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            steps INTEGER NOT NULL,
            posted_at INTEGER NOT NULL,
            PRIMARY KEY (unique_id, player_id));
        CREATE INDEX scores_player ON scores(player_id);
        CREATE TABLE news (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            text TEXT NOT NULL,
            posted_at INTEGER NOT NULL);
        CREATE TABLE mail_log (
            address TEXT NOT NULL,
            sent_at INTEGER NOT NULL);
        CREATE INDEX mail_log_address ON mail_log(address, sent_at);
        INSERT INTO users (id, name, password_hash, mail, avatar_id, verified, created_at)
            VALUES ('0', 'Every One', '!', '', 0, 1, CAST(strftime('%s', 'now') AS INTEGER) * 1000);
        """,
        // 2: uploads per account and day; finding unverified accounts to expire.
        """
        CREATE TABLE upload_log (
            creator_id TEXT NOT NULL,
            uploaded_at INTEGER NOT NULL);
        CREATE INDEX upload_log_creator ON upload_log(creator_id, uploaded_at);
        CREATE INDEX users_unverified ON users(verified, created_at);
        """,
        // 3: list replies are written as stored, so what older builds stored uncleaned is cleaned once here.
        // A user name that would clash with another once cleaned stays; the list writer still checks every value.
        """
        UPDATE levels SET name = clean_value(name) WHERE name <> clean_value(name);
        UPDATE levels SET level_text = clean_value(level_text) WHERE level_text <> clean_value(level_text);
        UPDATE OR IGNORE users SET name = clean_value(name) WHERE name <> clean_value(name);
        """,
        // 4: the addresses each account logged in from (its own log-in lane); each stage's text size,
        // kept beside it so totals and the list's cut need not read the texts.
        """
        CREATE TABLE login_trust (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            address TEXT NOT NULL,
            last_success INTEGER NOT NULL,
            PRIMARY KEY (user_id, address));
        ALTER TABLE levels ADD COLUMN text_bytes INTEGER NOT NULL DEFAULT 0;
        UPDATE levels SET text_bytes = LENGTH(CAST(level_text AS BLOB));
        CREATE INDEX levels_creator_bytes ON levels(creator_id, text_bytes);
        CREATE INDEX levels_listing ON levels(text_bytes, name);
        """,
        // 5: the tries of the address that asked for a code, apart from everyone else's.
        """
        ALTER TABLE verification_codes ADD COLUMN owner_address TEXT NOT NULL DEFAULT '';
        ALTER TABLE verification_codes ADD COLUMN owner_tries_left INTEGER NOT NULL DEFAULT 0;
        """,
        // 6: the shared-stage pages: folded names to search by, each stage's best solution kept beside
        // it, an index for each order; the news that clients post, kept apart from what the service saw.
        """
        ALTER TABLE levels ADD COLUMN name_fold TEXT NOT NULL DEFAULT '';
        ALTER TABLE levels ADD COLUMN best_steps INTEGER NOT NULL DEFAULT 2147483647;
        ALTER TABLE users ADD COLUMN name_fold TEXT NOT NULL DEFAULT '';
        UPDATE levels SET best_steps = MIN(CASE WHEN points > 0 THEN points ELSE score END,
            COALESCE((SELECT MIN(s.steps) FROM scores s WHERE s.unique_id = levels.unique_id), 2147483647));
        CREATE INDEX levels_newest ON levels(created_at, unique_id);
        CREATE INDEX levels_best ON levels(best_steps, unique_id);
        CREATE INDEX levels_price ON levels(price, unique_id);
        CREATE INDEX levels_name_fold ON levels(name_fold);
        CREATE INDEX users_name_fold ON users(name_fold);
        CREATE TABLE posted_news (
            text TEXT NOT NULL,
            poster_id TEXT NOT NULL,
            posted_at INTEGER NOT NULL);
        """,
    ];

    /// <summary>
    /// The PostgreSQL database's steps (its version in the table kestrelmoor_schema). Rows keep an
    /// insertion number, seq, where the SQLite file orders by rowid.
    /// </summary>
    internal static readonly string[] Postgres =
    [
        // 1: what the SQLite file holds after its fifth step; the shared account "0".
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            mail TEXT NOT NULL,
            avatar_id INTEGER NOT NULL DEFAULT 0,
            verified BOOLEAN NOT NULL DEFAULT FALSE,
            created_at BIGINT NOT NULL);
        CREATE INDEX users_unverified ON users(verified, created_at);
        CREATE TABLE verification_codes (
            user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            code_digest TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            tries_left INTEGER NOT NULL,
            owner_address TEXT NOT NULL DEFAULT '',
            owner_tries_left INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE sessions (
            token_digest TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            expires_at BIGINT NOT NULL);
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE INDEX sessions_expiry ON sessions(expires_at);
        CREATE TABLE levels (
            seq BIGSERIAL UNIQUE,
            unique_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            creator_id TEXT NOT NULL REFERENCES users(id),
            level_text TEXT NOT NULL,
            score INTEGER NOT NULL,
            price INTEGER NOT NULL,
            points INTEGER NOT NULL,
            created_at BIGINT NOT NULL,
            text_bytes BIGINT NOT NULL);
        CREATE INDEX levels_creator_bytes ON levels(creator_id, text_bytes);
        CREATE TABLE scores (
            seq BIGSERIAL,
            unique_id TEXT NOT NULL REFERENCES levels(unique_id) ON DELETE CASCADE,
            player_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            steps INTEGER NOT NULL,
            posted_at BIGINT NOT NULL,
            PRIMARY KEY (unique_id, player_id));
        CREATE INDEX scores_player ON scores(player_id);
        CREATE INDEX scores_best ON scores(unique_id, steps);
        CREATE TABLE news (
            id BIGSERIAL PRIMARY KEY,
            text TEXT NOT NULL,
            posted_at BIGINT NOT NULL);
        CREATE TABLE mail_log (
            address TEXT NOT NULL,
            sent_at BIGINT NOT NULL);
        CREATE INDEX mail_log_address ON mail_log(address, sent_at);
        CREATE TABLE upload_log (
            creator_id TEXT NOT NULL,
            uploaded_at BIGINT NOT NULL);
        CREATE INDEX upload_log_creator ON upload_log(creator_id, uploaded_at);
        CREATE TABLE login_trust (
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            address TEXT NOT NULL,
            last_success BIGINT NOT NULL,
            PRIMARY KEY (user_id, address));
        INSERT INTO users (id, name, password_hash, mail, avatar_id, verified, created_at)
            VALUES ('0', 'Every One', '!', '', 0, TRUE, (EXTRACT(EPOCH FROM now()) * 1000)::BIGINT);
        """,
        // 2: the limits that every instance shares: fixed windows (a count since the window's start) and
        // token buckets (the tokens left at a time); a row that has run out is dropped now and then. The
        // fingerprint (never the key) of the service key, so an instance with another key is stopped at start.
        """
        CREATE TABLE limit_windows (
            key TEXT PRIMARY KEY,
            window_start BIGINT NOT NULL,
            counted INTEGER NOT NULL,
            ends_at BIGINT NOT NULL);
        CREATE INDEX limit_windows_end ON limit_windows(ends_at);
        CREATE TABLE limit_buckets (
            key TEXT PRIMARY KEY,
            tokens DOUBLE PRECISION NOT NULL,
            at BIGINT NOT NULL,
            full_at BIGINT NOT NULL);
        CREATE INDEX limit_buckets_full ON limit_buckets(full_at);
        CREATE TABLE service_key_check (
            one INTEGER PRIMARY KEY CHECK (one = 1),
            fingerprint TEXT NOT NULL);
        """,
        // 3: the log-ins waiting for one name's slowdown, counted across instances: a place per waiter that
        // its instance renews while it waits, so the places of an instance that died lapse.
        """
        CREATE TABLE limit_waiters (
            key TEXT NOT NULL,
            waiter UUID NOT NULL,
            until BIGINT NOT NULL,
            PRIMARY KEY (key, waiter));
        CREATE INDEX limit_waiters_until ON limit_waiters(until);
        """,
        // 4: as the SQLite file's sixth step. Folded names compare by code point ("C"), as SQLite's do,
        // so a search's range holds exactly the names that start with it.
        """
        ALTER TABLE levels ADD COLUMN name_fold TEXT COLLATE "C" NOT NULL DEFAULT '';
        ALTER TABLE levels ADD COLUMN best_steps INTEGER NOT NULL DEFAULT 2147483647;
        ALTER TABLE users ADD COLUMN name_fold TEXT COLLATE "C" NOT NULL DEFAULT '';
        UPDATE levels SET best_steps = LEAST(CASE WHEN points > 0 THEN points ELSE score END,
            COALESCE((SELECT MIN(s.steps) FROM scores s WHERE s.unique_id = levels.unique_id), 2147483647));
        CREATE INDEX levels_newest ON levels(created_at, unique_id);
        CREATE INDEX levels_best ON levels(best_steps, unique_id);
        CREATE INDEX levels_price ON levels(price, unique_id);
        CREATE INDEX levels_name_fold ON levels(name_fold);
        CREATE INDEX users_name_fold ON users(name_fold);
        CREATE TABLE posted_news (
            seq BIGSERIAL PRIMARY KEY,
            text TEXT NOT NULL,
            poster_id TEXT NOT NULL,
            posted_at BIGINT NOT NULL);
        """,
    ];
}
