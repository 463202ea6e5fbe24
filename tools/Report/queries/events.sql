-- The analytics log as one flat table, one row per analytics call. DuckDB reads the JSON lines of the
-- files in $files (the report puts the list there) directly at each query, so a big log is never held in
-- memory; a warehouse fills a table of the same columns instead (see the README).
-- A line that does not parse, or lacks what every call carries (time, call, level; an event's name, a
-- transaction's currency and amount), is left out here; the report counts those lines against the files.
create view events as
select
    filename as player,
    time,
    call,
    name,
    type,
    level,
    amount,
    "finalAmount" as final_amount,
    source,
    coalesce(try_cast(json_extract_string(params, '$.LevelID') as integer),
             try_cast(json_extract_string(params, '$.level_ID') as integer)) as level_id,
    json_extract_string(params, '$.position') as position,
    json_extract_string(params, '$.Level_Hardness') as hardness,
    coalesce(json_extract_string(params, '$.item'), json_extract_string(params, '$.reward')) as item,
    cast(params as varchar) as params
from read_json($files,
    format = 'newline_delimited',
    ignore_errors = true,
    maximum_object_size = 1048576,
    filename = true,
    columns = {
        time: 'TIMESTAMP', call: 'VARCHAR', name: 'VARCHAR', type: 'VARCHAR', level: 'INTEGER',
        amount: 'BIGINT', finalAmount: 'BIGINT', source: 'VARCHAR', params: 'JSON'
    })
where time is not null
  and level is not null
  and (call in ('LevelStarted', 'LevelCompleted', 'LevelFailed')
       or (call = 'Event' and name is not null)
       or (call = 'Transaction' and type is not null and amount is not null));
