-- Events per log file (one file is one player), with the span of time and levels it covers.
select
    player,
    count(*) as events,
    min(time) as first_event,
    max(time) as last_event,
    max(case when call = 'LevelStarted' then level end) as highest_level_started
from events
group by player
order by player;
