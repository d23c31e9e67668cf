-- The whole funnel in one row.
SELECT count(DISTINCT player) FILTER (WHERE event = 'LevelStarted') AS players,
       count(*) FILTER (WHERE event = 'LevelStarted') AS starts,
       count(*) FILTER (WHERE event = 'LevelSucceeded' AND coalesce(success_type, 'success') = 'success') AS wins,
       count(*) FILTER (WHERE event = 'LevelFailed') AS fails,
       count(*) FILTER (WHERE event = 'inventory_spend' AND inventory_source = 'booster_use') AS boosters,
       count(*) FILTER (WHERE event = 'ad_show') AS ads
FROM events
WHERE level_index IS NOT NULL;
