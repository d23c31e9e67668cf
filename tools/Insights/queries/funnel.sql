-- The level funnel: per level, who started it and how the attempts ended, what helped, and how many players
-- stopped there (their last main level started). A fail is a fail panel shown: an attempt continued with
-- extra moves can fail and then win. "left" is an attempt that never ended: the player went back to the menu
-- or the game closed (the game reports no event for that).
WITH ended AS (
    SELECT DISTINCT attempt
    FROM events
    WHERE event IN ('LevelSucceeded', 'LevelFailed') AND level_index IS NOT NULL AND attempt IS NOT NULL
),
per_level AS (
    SELECT level_index,
           count(DISTINCT player) FILTER (WHERE event = 'LevelStarted') AS players,
           count(*) FILTER (WHERE event = 'LevelStarted') AS starts,
           count(*) FILTER (WHERE event = 'LevelSucceeded' AND coalesce(success_type, 'success') = 'success') AS wins,
           count(*) FILTER (WHERE event = 'LevelSucceeded' AND success_type <> 'success') AS skips,
           count(*) FILTER (WHERE event = 'LevelFailed' AND fail_type = 'out_of_moves') AS out_of_moves,
           count(*) FILTER (WHERE event = 'LevelFailed' AND fail_type = 'pedestrian_crash') AS pedestrian,
           count(*) FILTER (WHERE event = 'LevelFailed' AND fail_type = 'restart') AS restarts,
           count(*) FILTER (WHERE event = 'LevelFailed' AND coalesce(fail_type, '') NOT IN ('out_of_moves', 'pedestrian_crash', 'restart')) AS other_fails,
           count(*) FILTER (WHERE event = 'LevelStarted' AND attempt NOT IN (SELECT attempt FROM ended)) AS left_unfinished,
           count(*) FILTER (WHERE event = 'inventory_spend' AND inventory_source = 'booster_use') AS boosters,
           count(*) FILTER (WHERE event = 'ad_show') AS ads
    FROM events
    WHERE level_index IS NOT NULL
    GROUP BY level_index
),
last_level AS (
    SELECT player, max(level_index) AS level_index
    FROM events
    WHERE event = 'LevelStarted' AND level_index < 1000000
    GROUP BY player
),
stopped AS (
    SELECT level_index, count(*) AS stopped FROM last_level GROUP BY level_index
)
SELECT level_name(p.level_index) AS level,
       p.players, p.starts, p.wins, p.skips, p.out_of_moves, p.pedestrian, p.restarts, p.other_fails, p.left_unfinished AS left,
       round(p.starts / nullif(p.wins, 0), 2) AS attempts_per_win,
       p.boosters, p.ads,
       coalesce(s.stopped, 0) AS stopped
FROM per_level p
LEFT JOIN stopped s ON s.level_index = p.level_index
WHERE p.starts + p.wins + p.skips + p.out_of_moves + p.pedestrian + p.restarts + p.other_fails + p.boosters + p.ads > 0
ORDER BY p.level_index;
