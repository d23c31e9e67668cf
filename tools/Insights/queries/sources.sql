-- What was read, per data folder: lines per file, events, players (those with level events), lines left out, and the game-analytics
-- service's progression starts beside the level starts of the app events (a gap is events lost or not yet sent).
WITH read AS (
    SELECT folder,
           count(*) FILTER (WHERE source = 'app') AS app_lines,
           count(*) FILTER (WHERE source = 'game') AS game_lines,
           count(*) FILTER (WHERE source = 'queue') AS queued
    FROM raw GROUP BY folder
),
ev AS (
    SELECT folder, count(*) AS events,
           count(DISTINCT player) FILTER (WHERE event IN ('LevelStarted', 'LevelSucceeded', 'LevelFailed')) AS players,
           count(*) FILTER (WHERE event = 'LevelStarted') AS level_starts
    FROM events GROUP BY folder
),
bad AS (SELECT folder, count(*) AS bad FROM bad_lines GROUP BY folder),
prog AS (SELECT folder, count(*) FILTER (WHERE status = 'Start') AS progression_starts FROM progression GROUP BY folder)
SELECT r.folder, r.app_lines, r.game_lines, r.queued,
       coalesce(b.bad, 0) AS malformed,
       coalesce(e.events, 0) AS events,
       coalesce(e.players, 0) AS players,
       coalesce(e.level_starts, 0) AS level_starts,
       coalesce(p.progression_starts, 0) AS progression_starts
FROM read r
LEFT JOIN ev e USING (folder)
LEFT JOIN bad b USING (folder)
LEFT JOIN prog p USING (folder)
ORDER BY r.folder;
