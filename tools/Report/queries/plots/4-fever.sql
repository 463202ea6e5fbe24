-- title: Fever rate
-- about: Share of attempts at each level in which the player reached the fever. An event belongs to the
-- about: latest attempt of the same player and level started before it.
-- chart: grouped
-- series: fever_rate
-- x: level
-- y: share of attempts
with starts as (
    select player, level, time
    from events
    where call = 'LevelStarted'
),
fevers as (
    select player, level, time
    from events
    where call = 'Event' and name = 'entered_thick_state'
),
fevered as (
    select distinct s.player, s.level, s.time
    from fevers f
    asof join starts s on f.player = s.player and f.level = s.level and f.time > s.time
)
select
    s.level,
    count(*) as attempts,
    count(d.time) as with_fever,
    round(count(d.time) * 1.0 / count(*), 3) as fever_rate
from starts s
left join fevered d on d.player = s.player and d.level = s.level and d.time = s.time
group by s.level
order by s.level;
