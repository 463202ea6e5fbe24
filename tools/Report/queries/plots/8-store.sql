-- title: Store by page
-- about: Store pages opened, random unlocks bought with coins (and the coins they cost), items equipped and
-- about: coin videos asked for, by store page.
-- chart: grouped
-- series: opened, unlocks, equipped, coin_videos
-- x: page
-- y: taps
with store as (
    -- Store events and transactions carry the page in their names.
    select
        case
            when call = 'Transaction' then 'unlock'
            when name like 'store_%_equipped' then 'equipped'
            when name like '%ball_rw_pluscoin_tapped' then 'coin_video'
            else 'opened'
        end as kind,
        case
            when call = 'Transaction' then replace(source, '_store_unlock_random', '')
            when name like 'store_%_equipped' then replace(replace(name, 'store_', ''), '_equipped', '')
            when name like '%ball_rw_pluscoin_tapped' then replace(name, 'ball_rw_pluscoin_tapped', '')
            else replace(name, '_store_tapped', '')
        end as page,
        case when call = 'Transaction' then -amount else 0 end as coins
    from events
    where (call = 'Transaction' and source like '%_store_unlock_random')
       or (call = 'Event' and (name like '%_store_tapped' or name like 'store_%_equipped'
                               or name like '%ball_rw_pluscoin_tapped'))
),
pages as (
    select 'character' as page, 1 as ord
    union all select 'color', 2
    union all select 'accessories', 3
    union all select 'dance', 4
)
select
    p.page,
    sum(case when s.kind = 'opened' then 1 else 0 end) as opened,
    sum(case when s.kind = 'unlock' then 1 else 0 end) as unlocks,
    sum(case when s.kind = 'unlock' then s.coins else 0 end) as coins_spent,
    sum(case when s.kind = 'equipped' then 1 else 0 end) as equipped,
    sum(case when s.kind = 'coin_video' then 1 else 0 end) as coin_videos
from pages p
left join store s on s.page = p.page
group by p.page, p.ord
order by p.ord;
