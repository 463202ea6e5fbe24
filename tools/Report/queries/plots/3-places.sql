-- title: Places
-- about: Finishing places of completed levels, by level number.
-- chart: stacked
-- x: level
-- y: completed levels
select
    level,
    sum(case when position = '1' then 1 else 0 end) as first,
    sum(case when position = '2' then 1 else 0 end) as second,
    sum(case when position = '3' then 1 else 0 end) as third
from events
where call = 'LevelCompleted'
group by level
order by level;
