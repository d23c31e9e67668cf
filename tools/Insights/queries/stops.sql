-- Where players stop: each player's last main level started, and how many players got at least that far.
WITH last_level AS (
    SELECT player, max(level_index) AS level_index
    FROM events
    WHERE event = 'LevelStarted' AND level_index < 1000000
    GROUP BY player
)
SELECT level_index AS level,
       count(*) AS players_stopped,
       round(100.0 * count(*) / sum(count(*)) OVER (), 1) AS share_pct,
       sum(count(*)) OVER (ORDER BY level_index DESC) AS players_reached
FROM last_level
GROUP BY level_index
ORDER BY level_index;
