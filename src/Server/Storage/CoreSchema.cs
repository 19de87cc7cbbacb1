/*
 * Holds the database schema as an ordered list of Migration steps, in the form Migrator.ApplyAsync
 * runs them. The migrator takes the steps in array order, each in its own transaction, and records
 * the id in schema_migrations; a step whose id is recorded there is skipped. Database.ExpandTypes
 * first replaces the type tokens, so {int} becomes BIGINT on PostgreSQL and INTEGER on SQLite. The
 * text is then cut at every semicolon, so none may stand inside a literal or an SQL comment.
 */
namespace Tallowick.Server.Storage;

/// <summary>The account, game and social tables. Times are Unix seconds; ids are numeric because
/// the clients seed a match's birds from the game id.</summary>
public static class CoreSchema
{
    /// <summary>
    /// Order matters: games refers to users, the social tables to both, and the last two steps
    /// alter tables made earlier. Editing a step has no effect where its id is already recorded, so
    /// a change needs a new step with a new id at the end. Unique indexes on nullable columns still
    /// allow many NULLs, so any number of users may lack an email or a service id. The two-column
    /// keys of friends and blocks are what ON CONFLICT DO NOTHING in SocialModule relies on. Added
    /// NOT NULL columns need a default for existing rows; reminded_move uses -1 because move_number
    /// starts at 0.
    /// </summary>
    public static readonly Migration[] Steps =
    [
        new("core-001-accounts", """
            CREATE TABLE users (
              id {pk},
              email TEXT NULL,
              password_hash TEXT NULL,
              username TEXT NOT NULL DEFAULT '',
              username_key TEXT NULL,
              googleplay_id TEXT NULL,
              facebook_id TEXT NULL,
              gamecenter_id TEXT NULL,
              gamecircle_id TEXT NULL,
              firstname TEXT NOT NULL DEFAULT '',
              lastname TEXT NOT NULL DEFAULT '',
              location TEXT NOT NULL DEFAULT '',
              language TEXT NOT NULL DEFAULT '',
              join_date TEXT NOT NULL,
              created_at {int} NOT NULL,
              last_active_at {int} NOT NULL,
              logins {int} NOT NULL DEFAULT 0,
              has_photo {int} NOT NULL DEFAULT 0,
              is_admin {int} NOT NULL DEFAULT 0,
              is_bot {int} NOT NULL DEFAULT 0,
              rating {real} NOT NULL DEFAULT 1200,
              won {int} NOT NULL DEFAULT 0,
              lost {int} NOT NULL DEFAULT 0,
              ties {int} NOT NULL DEFAULT 0,
              streak {int} NOT NULL DEFAULT 0,
              best_streak {int} NOT NULL DEFAULT 0,
              xp {int} NOT NULL DEFAULT 0,
              app_version TEXT NOT NULL DEFAULT '',
              platform TEXT NOT NULL DEFAULT '',
              os_version TEXT NOT NULL DEFAULT '',
              locale TEXT NOT NULL DEFAULT '',
              build_number TEXT NOT NULL DEFAULT ''
            );
            CREATE UNIQUE INDEX users_email ON users (email);
            CREATE UNIQUE INDEX users_username ON users (username_key);
            CREATE UNIQUE INDEX users_googleplay ON users (googleplay_id);
            CREATE UNIQUE INDEX users_facebook ON users (facebook_id);
            CREATE TABLE devices (
              id {pk},
              user_id {int} NOT NULL REFERENCES users (id),
              secret_hash TEXT NOT NULL,
              created_at {int} NOT NULL,
              last_used_at {int} NOT NULL
            );
            CREATE UNIQUE INDEX devices_secret ON devices (secret_hash);
            CREATE TABLE sessions (
              token_hash TEXT PRIMARY KEY,
              user_id {int} NOT NULL REFERENCES users (id),
              device_id {int} NOT NULL REFERENCES devices (id),
              created_at {int} NOT NULL,
              expires_at {int} NOT NULL
            );
            CREATE INDEX sessions_device ON sessions (device_id);
            CREATE TABLE device_tokens (
              device_id {int} PRIMARY KEY REFERENCES devices (id),
              user_id {int} NOT NULL REFERENCES users (id),
              device_token TEXT NOT NULL,
              device_type {int} NOT NULL,
              updated_at {int} NOT NULL
            );
            CREATE INDEX device_tokens_user ON device_tokens (user_id);
            CREATE TABLE password_resets (
              token_hash TEXT PRIMARY KEY,
              user_id {int} NOT NULL REFERENCES users (id),
              expires_at {int} NOT NULL
            );
            CREATE TABLE server_log (
              id {pk},
              user_id {int} NOT NULL,
              message TEXT NOT NULL,
              created_at {int} NOT NULL
            )
            """),
        new("core-002-games", """
            CREATE TABLE games (
              id {pk},
              league_id {int} NOT NULL DEFAULT 0,
              status {int} NOT NULL,
              search_kind {int} NOT NULL DEFAULT 0,
              elo_rated {int} NOT NULL DEFAULT 0,
              language TEXT NOT NULL,
              player1_id {int} NOT NULL REFERENCES users (id),
              player2_id {int} NULL REFERENCES users (id),
              player1_score {int} NOT NULL DEFAULT 0,
              player2_score {int} NOT NULL DEFAULT 0,
              players_turn TEXT NOT NULL DEFAULT '',
              start_player_id TEXT NOT NULL DEFAULT '',
              winner_id TEXT NOT NULL DEFAULT '',
              walkover {int} NOT NULL DEFAULT 0,
              move_number {int} NOT NULL DEFAULT 0,
              random_seed TEXT NOT NULL,
              json_data TEXT NULL,
              created_at {int} NOT NULL,
              last_move_at {int} NOT NULL,
              player1_time_spent {int} NOT NULL DEFAULT 0,
              player2_time_spent {int} NOT NULL DEFAULT 0,
              player1_rating {real} NULL,
              player2_rating {real} NULL,
              hidden1 {int} NOT NULL DEFAULT 0,
              hidden2 {int} NOT NULL DEFAULT 0,
              finished_at {int} NULL
            );
            CREATE INDEX games_p1 ON games (player1_id, status);
            CREATE INDEX games_p2 ON games (player2_id, status);
            CREATE INDEX games_search ON games (status, search_kind, language);
            CREATE TABLE game_moves (
              game_id {int} NOT NULL REFERENCES games (id),
              move_number {int} NOT NULL,
              user_id {int} NOT NULL,
              json_data TEXT NULL,
              created_at {int} NOT NULL,
              PRIMARY KEY (game_id, move_number)
            )
            """),
        new("core-003-social", """
            CREATE TABLE friends (
              user_id {int} NOT NULL REFERENCES users (id),
              friend_id {int} NOT NULL REFERENCES users (id),
              created_at {int} NOT NULL,
              PRIMARY KEY (user_id, friend_id)
            );
            CREATE TABLE blocks (
              user_id {int} NOT NULL REFERENCES users (id),
              blocked_id {int} NOT NULL REFERENCES users (id),
              created_at {int} NOT NULL,
              PRIMARY KEY (user_id, blocked_id)
            );
            CREATE INDEX blocks_blocked ON blocks (blocked_id);
            CREATE TABLE chat (
              id {pk},
              game_id {int} NOT NULL REFERENCES games (id),
              league_id {int} NOT NULL DEFAULT 0,
              from_user_id {int} NOT NULL,
              to_user_id {int} NOT NULL,
              message TEXT NOT NULL,
              send_date TEXT NOT NULL,
              created_at {int} NOT NULL,
              isread {int} NOT NULL DEFAULT 0
            );
            CREATE INDEX chat_game ON chat (game_id, id);
            CREATE INDEX chat_unread ON chat (to_user_id, isread)
            """),
        // Sessions end after a time without use; older rows count as seen when they were made.
        new("core-004-session-last-seen", """
            ALTER TABLE sessions ADD COLUMN last_seen_at {int} NOT NULL DEFAULT 0;
            UPDATE sessions SET last_seen_at = created_at
            """),
        // The move number whose player to move has had the reminder push (-1: none yet).
        new("core-005-move-reminder", """
            ALTER TABLE games ADD COLUMN reminded_move {int} NOT NULL DEFAULT -1
            """),
    ];
}
