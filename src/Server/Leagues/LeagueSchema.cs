/*
 * Defines the league tables as one migration and seeds ten leagues, one per language. A row in
 * lg_leagues carries both the schedule and the running week number. lg_members holds the present
 * groups, and lg_games ties each game to a league, week and group. At a week's end LeagueWeekEnd
 * copies standings into lg_week_results and lg_weeks, moves or deletes members, and adds games
 * under the next week number. History therefore stays in the result tables after a member's row is
 * gone. The users and games tables must exist before this step, because foreign keys point at
 * them.
 */
using Tallowick.Server.Storage;

namespace Tallowick.Server.Leagues;

/// <summary>
/// Leagues, their members of the running week, the games of each week and the results of past
/// weeks. A league starts with one league per language; operators add more rows.
/// </summary>
public static class LeagueSchema
{
    /// <summary>
    /// Several defaults carry meaning for the week's end. A next_judgement_at of 0 marks a league
    /// that has no end scheduled yet, so the first sweep only stores a time. A last_group of -1
    /// means no group exists, 0 means just the elite, and 2 means the elite with both child groups.
    /// The key of lg_members allows a user one group per league, and left_league keeps a leaver's
    /// row until the week ends. The key of lg_week_results allows one result per user, league and
    /// week, so writing the same week twice fails.
    /// </summary>
    public static readonly Migration[] Steps =
    [
        new("leagues-001-leagues", """
            CREATE TABLE lg_leagues (
              id {int} PRIMARY KEY,
              title TEXT NOT NULL,
              language TEXT NOT NULL,
              props TEXT NOT NULL DEFAULT '',
              status TEXT NOT NULL DEFAULT 'active',
              weekday {int} NOT NULL,
              hour {int} NOT NULL,
              weeklength {int} NOT NULL DEFAULT 7,
              groupsize {int} NOT NULL DEFAULT 8,
              promote_count {int} NOT NULL DEFAULT 1,
              elo_rated {int} NOT NULL DEFAULT 0,
              official {int} NOT NULL DEFAULT 1,
              start_date TEXT NOT NULL,
              week {int} NOT NULL DEFAULT 1,
              next_judgement_at {int} NOT NULL DEFAULT 0,
              last_group {int} NOT NULL DEFAULT -1,
              last_winner_id {int} NOT NULL DEFAULT 0,
              join_delay_seconds {int} NOT NULL DEFAULT 86400
            );
            CREATE TABLE lg_members (
              league_id {int} NOT NULL REFERENCES lg_leagues (id),
              user_id {int} NOT NULL REFERENCES users (id),
              group_id {int} NOT NULL,
              join_order {int} NOT NULL,
              joined_at {int} NOT NULL,
              left_league {int} NOT NULL DEFAULT 0,
              PRIMARY KEY (league_id, user_id)
            );
            CREATE INDEX lg_members_group ON lg_members (league_id, group_id);
            CREATE INDEX lg_members_user ON lg_members (user_id);
            CREATE TABLE lg_games (
              game_id {int} PRIMARY KEY REFERENCES games (id),
              league_id {int} NOT NULL REFERENCES lg_leagues (id),
              week {int} NOT NULL,
              group_id {int} NOT NULL,
              player_a {int} NOT NULL,
              player_b {int} NOT NULL
            );
            CREATE INDEX lg_games_group ON lg_games (league_id, week, group_id);
            CREATE TABLE lg_weeks (
              league_id {int} NOT NULL REFERENCES lg_leagues (id),
              week {int} NOT NULL,
              last_group {int} NOT NULL,
              ended_at {int} NOT NULL,
              PRIMARY KEY (league_id, week)
            );
            CREATE TABLE lg_week_results (
              league_id {int} NOT NULL REFERENCES lg_leagues (id),
              week {int} NOT NULL,
              user_id {int} NOT NULL,
              group_id {int} NOT NULL,
              place {int} NOT NULL,
              won {int} NOT NULL,
              lost {int} NOT NULL,
              tie {int} NOT NULL,
              score {int} NOT NULL,
              score_diff {int} NOT NULL,
              result_code {int} NOT NULL,
              new_group {int} NOT NULL,
              PRIMARY KEY (league_id, week, user_id)
            );
            CREATE INDEX lg_week_results_user ON lg_week_results (user_id);
            CREATE TABLE lg_resignations (
              league_id {int} NOT NULL REFERENCES lg_leagues (id),
              user_id {int} NOT NULL,
              resigned_at {int} NOT NULL,
              PRIMARY KEY (league_id, user_id)
            );
            INSERT INTO lg_leagues (id, title, language, weekday, hour, start_date) VALUES
              (1, 'Dansk liga', 'da', 0, 18, '2026-01-04'),
              (2, 'Deutsche Liga', 'de', 0, 18, '2026-01-04'),
              (3, 'English League', 'en', 0, 18, '2026-01-04'),
              (4, 'Liga española', 'es', 0, 18, '2026-01-04'),
              (5, 'Ligue française', 'fr', 0, 18, '2026-01-04'),
              (6, 'Lega italiana', 'it', 0, 18, '2026-01-04'),
              (7, 'Norsk liga', 'nb', 0, 18, '2026-01-04'),
              (8, 'Nederlandse competitie', 'nl', 0, 18, '2026-01-04'),
              (9, 'Liga portuguesa', 'pt', 0, 18, '2026-01-04'),
              (10, 'Svenska ligan', 'sv', 0, 18, '2026-01-04')
            """),
    ];
}
