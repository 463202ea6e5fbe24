-- title: Rewarded offers
-- about: Rewarded videos asked for at each offer, and how they ended. An ending belongs to the latest
-- about: offer the same player tapped before it.
-- chart: grouped
-- series: asked, completed, skipped
-- x: offer
-- y: videos
with offers as (
    select
        player,
        time,
        case
            when name = 'level_completed_claimx3_tapped' then 'multiplied coins'
            when name = 'rw_level_failed_continue_tapped' then 'second chance'
            when name like '%ball_rw_pluscoin_tapped' then 'store coins'
            when name = 'rw_giftbox_tapped' then 'gift box'
            else 'chest'
        end as offer
    from events
    where call = 'Event'
      and (name in ('level_completed_claimx3_tapped', 'rw_level_failed_continue_tapped', 'rw_giftbox_tapped',
                    'rw_first_getx1_tapped', 'rw_second_getx1_tapped')
           or name like '%ball_rw_pluscoin_tapped')
),
endings as (
    select player, time, name
    from events
    where call = 'Event' and name in ('rw_ad_completed', 'rw_ad_skipped')
),
ended as (
    select
        o.offer,
        sum(case when e.name = 'rw_ad_completed' then 1 else 0 end) as completed,
        sum(case when e.name = 'rw_ad_skipped' then 1 else 0 end) as skipped
    from endings e
    asof join offers o on e.player = o.player and e.time >= o.time
    group by o.offer
),
asked as (
    select offer, count(*) as asked
    from offers
    group by offer
),
kinds as (
    select 'multiplied coins' as offer, 1 as ord
    union all select 'second chance', 2
    union all select 'store coins', 3
    union all select 'gift box', 4
    union all select 'chest', 5
)
select
    k.offer,
    coalesce(a.asked, 0) as asked,
    coalesce(e.completed, 0) as completed,
    coalesce(e.skipped, 0) as skipped
from kinds k
left join asked a on a.offer = k.offer
left join ended e on e.offer = k.offer
order by k.ord;
