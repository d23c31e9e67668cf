-- Lines left out, by file and reason, with the first line numbers to look at.
SELECT file, reason, count(*) AS lines, array_to_string(list(line ORDER BY line)[1:5], ',') AS first_lines
FROM bad_lines
GROUP BY file, reason
ORDER BY file, reason;
