-- title: Landings by level
-- about: Balloon landings on the green centre and the red rim, and drops that missed the balloon.
-- chart: stacked
-- x: level
-- y: landings
select
    level,
    sum(case when name = 'bounced_from_bubble' and position = 'Green' then 1 else 0 end) as green,
    sum(case when name = 'bounced_from_bubble' and position = 'Red' then 1 else 0 end) as red,
    sum(case when name = 'missed_bubble' then 1 else 0 end) as miss
from events
where call = 'Event' and name in ('bounced_from_bubble', 'missed_bubble')
group by level
order by level;
