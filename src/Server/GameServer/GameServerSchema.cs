/*
 * Defines the tables behind hints, achievements and word records as an ordered list of SQL
 * migrations. HintLedger works on gs_hints and gs_hint_rewards, while RefereedFacts writes the
 * achievement and word tables. Their ON CONFLICT clauses name the primary keys declared here, so a
 * changed key breaks those statements. The keys also carry rules: one reward per user and
 * achievement, and one first taker per language and word.
 */
using Tallowick.Server.Storage;

namespace Tallowick.Server.GameServer;

/// <summary>Hints, achievements and words of the game server. Times are Unix seconds.</summary>
public static class GameServerSchema
{
    /// <summary>
    /// Order matters: the second and third steps alter tables that the first creates. The strings
    /// are not interpolated, so {int} stays in the text as written. reward_day holds a day number,
    /// not seconds: HintLedger stores now / 86400, so 1700000000 gives 19675, and a different day
    /// makes reward_hints count as 0. shown defaults to 1 for rows already there, while GrantAsync
    /// inserts 0. gs_refereed_words has no key, so a repeated word adds another row.
    /// </summary>
    public static readonly Migration[] Steps =
    [
        new("gameserver-001-hints-achievements-words", """
            CREATE TABLE gs_hints (
              user_id {int} PRIMARY KEY REFERENCES users (id),
              hints {int} NOT NULL,
              advert_day {int} NOT NULL DEFAULT 0,
              advert_grants {int} NOT NULL DEFAULT 0
            );
            CREATE TABLE gs_user_achievements (
              user_id {int} NOT NULL REFERENCES users (id),
              achievement_id TEXT NOT NULL,
              earned_at {int} NOT NULL,
              PRIMARY KEY (user_id, achievement_id)
            );
            CREATE TABLE gs_hint_rewards (
              user_id {int} NOT NULL REFERENCES users (id),
              achievement_id TEXT NOT NULL,
              hints {int} NOT NULL,
              claimed {int} NOT NULL DEFAULT 0,
              created_at {int} NOT NULL,
              PRIMARY KEY (user_id, achievement_id)
            );
            CREATE TABLE gs_best_words (
              user_id {int} NOT NULL REFERENCES users (id),
              language TEXT NOT NULL,
              kind {int} NOT NULL,
              word TEXT NOT NULL,
              score {int} NOT NULL,
              updated_at {int} NOT NULL,
              PRIMARY KEY (user_id, language, kind)
            );
            CREATE TABLE gs_words_taken (
              language TEXT NOT NULL,
              word TEXT NOT NULL,
              take_count {int} NOT NULL,
              first_user_id {int} NOT NULL,
              first_taken_at {int} NOT NULL,
              PRIMARY KEY (language, word)
            );
            CREATE TABLE gs_user_words (
              user_id {int} PRIMARY KEY REFERENCES users (id),
              words {int} NOT NULL
            )
            """),
        // One daily allowance over all rewarded hints the server cannot check.
        new("gameserver-002-reward-allowance", """
            ALTER TABLE gs_hints ADD COLUMN reward_day {int} NOT NULL DEFAULT 0;
            ALTER TABLE gs_hints ADD COLUMN reward_hints {int} NOT NULL DEFAULT 0
            """),
        new("gameserver-003-refereed-words", """
            CREATE TABLE gs_refereed_words (
              user_id {int} NOT NULL REFERENCES users (id),
              language TEXT NOT NULL,
              kind {int} NOT NULL,
              word TEXT NOT NULL,
              plain {int} NOT NULL,
              played_at {int} NOT NULL
            );
            CREATE INDEX gs_refereed_words_user ON gs_refereed_words (user_id, language, word);
            ALTER TABLE gs_user_achievements ADD COLUMN shown {int} NOT NULL DEFAULT 1
            """),
    ];
}
