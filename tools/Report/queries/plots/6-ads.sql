-- title: Ads by level
-- about: Interstitial and rewarded impressions, and how rewarded videos ended, by level number.
-- chart: grouped
-- series: interstitial, rewarded, completed, skipped
-- x: level
-- y: ads
select
    level,
    sum(case when name = 'int_ad_impression' then 1 else 0 end) as interstitial,
    sum(case when name = 'rw_ad_impression' then 1 else 0 end) as rewarded,
    sum(case when name = 'rw_ad_completed' then 1 else 0 end) as completed,
    sum(case when name = 'rw_ad_skipped' then 1 else 0 end) as skipped,
    sum(case when name in ('banner_ad_tapped', 'int_ad_tapped', 'rw_ad_tapped') then 1 else 0 end) as clicked
from events
where call = 'Event'
  and name in ('int_ad_impression', 'rw_ad_impression', 'rw_ad_completed', 'rw_ad_skipped',
               'banner_ad_tapped', 'int_ad_tapped', 'rw_ad_tapped')
group by level
order by level;
