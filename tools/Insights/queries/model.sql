-- The tables every report reads, made from raw(id, folder, file, source, line, text): one row per line of the
-- input files. source is 'app' (app_analytics.jsonl), 'game' (game_analytics.jsonl) or 'queue' (events still
-- waiting in the app-analytics queue file, not yet in app_analytics.jsonl).

CREATE OR REPLACE TABLE lines AS
SELECT id, folder, file, source, line, j,
       CASE WHEN source = 'queue' THEN 'logEvent' ELSE j ->> 'call' END AS call,
       CASE WHEN source = 'queue' THEN j ->> 'name' ELSE j ->> 'event' END AS event,
       TRY_CAST(j ->> 'time' AS TIMESTAMP) AS time
FROM (
    SELECT id, folder, file, source, line,
           CASE WHEN json_valid(text) AND json_type(text::JSON) = 'OBJECT' THEN text::JSON END AS j
    FROM raw
);

-- Whom a folder belongs to, for events that carry no user id of their own.
CREATE OR REPLACE TABLE folder_user AS
SELECT folder, arg_max(j ->> 'userId', id) AS user_id
FROM lines WHERE call IN ('setUserId', 'setCustomId') AND (j ->> 'userId') <> ''
GROUP BY folder;

-- Every value of the queued events, as text: the queue keeps [{name, kind, value}].
CREATE OR REPLACE TABLE queue_param AS
SELECT l.id, p.value ->> 'name' AS name, p.value ->> 'value' AS value
FROM lines l, json_each(l.j, '$.parameters') p
WHERE l.source = 'queue' AND json_type(l.j, '$.parameters') = 'ARRAY' AND json_type(p.value) = 'OBJECT';

-- One row per reported event with the values the reports use. The journal keeps {name: {kind, value}}, read
-- in one pass per line; the queue's values come from queue_param. Both lists are in the same order.
CREATE OR REPLACE TABLE events AS
WITH v AS (
    SELECT id, json_extract_string(j, ['$.parameters.user_id.value', '$.parameters.level_index.value',
               '$.parameters.main_level_index.value', '$.parameters.fail_type.value', '$.parameters.success_type.value',
               '$.parameters.source.value', '$.parameters.trigger_id.value', '$.parameters.attempt_guid.value',
               '$.parameters.attempt_id.value']) AS v
    FROM lines
    WHERE source = 'app' AND call = 'logEvent'
    UNION ALL
    SELECT id, [max(value) FILTER (WHERE name = 'user_id'), max(value) FILTER (WHERE name = 'level_index'),
               max(value) FILTER (WHERE name = 'main_level_index'), max(value) FILTER (WHERE name = 'fail_type'),
               max(value) FILTER (WHERE name = 'success_type'), max(value) FILTER (WHERE name = 'source'),
               max(value) FILTER (WHERE name = 'trigger_id'), max(value) FILTER (WHERE name = 'attempt_guid'),
               max(value) FILTER (WHERE name = 'attempt_id')]
    FROM queue_param
    GROUP BY id
)
SELECT l.id, l.folder, l.source, l.time, l.event,
       coalesce(v.v[1], u.user_id, l.folder) AS player,
       TRY_CAST(v.v[2] AS BIGINT) AS level_index,
       TRY_CAST(v.v[3] AS BIGINT) AS main_level_index,
       v.v[4] AS fail_type,
       v.v[5] AS success_type,
       v.v[6] AS inventory_source,
       v.v[7] AS trigger_id,
       coalesce(v.v[8], v.v[9]) AS attempt
FROM lines l
LEFT JOIN v ON v.id = l.id
LEFT JOIN folder_user u ON u.folder = l.folder
WHERE l.call = 'logEvent' AND coalesce(l.event, '') <> '';

-- The game-analytics service's own record of level progression, to hold the funnel against.
CREATE OR REPLACE TABLE progression AS
SELECT folder, TRY_CAST(event AS BIGINT) AS level_index, j ->> 'status' AS status
FROM lines WHERE source = 'game' AND call = 'progression';

-- Lines no report can use, with why; they are counted and shown, never fatal.
CREATE OR REPLACE TABLE bad_lines AS
SELECT folder, file, line,
       CASE
           WHEN j IS NULL THEN 'not a JSON object'
           WHEN call IS NULL THEN 'no call'
           ELSE 'an event without a name'
       END AS reason
FROM lines
WHERE j IS NULL OR call IS NULL OR (call IN ('logEvent', 'progression', 'design') AND coalesce(event, '') = '')
UNION ALL
SELECT l.folder, l.file, l.line, 'a level event without a level number'
FROM events e JOIN lines l ON l.id = e.id
WHERE e.event IN ('LevelStarted', 'LevelSucceeded', 'LevelFailed') AND e.level_index IS NULL;

-- Level events: main levels by number, challenges as 1000000 + n (hard) and 2000000 + n (super-hard).
CREATE OR REPLACE MACRO level_name(i) AS
    CASE WHEN i >= 2000000 THEN 'super-hard ' || (i - 2000000)
         WHEN i >= 1000000 THEN 'hard ' || (i - 1000000)
         ELSE CAST(i AS VARCHAR) END;
