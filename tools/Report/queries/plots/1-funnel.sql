-- title: Level funnel
-- about: Attempts started, completed and failed at each level number; the table also counts the players who
-- about: started it.
-- chart: grouped
-- series: started, completed, failed
-- x: level
-- y: attempts
select
    level,
    count(distinct case when call = 'LevelStarted' then player end) as players,
    sum(case when call = 'LevelStarted' then 1 else 0 end) as started,
    sum(case when call = 'LevelCompleted' then 1 else 0 end) as completed,
    sum(case when call = 'LevelFailed' then 1 else 0 end) as failed
from events
where call in ('LevelStarted', 'LevelCompleted', 'LevelFailed')
group by level
order by level;
