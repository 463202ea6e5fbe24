-- title: Coins earned and spent
-- about: Coins gained (above the line) and spent (below it) at each level number, by where they came
-- about: from or went.
-- chart: stacked
-- x: level
-- y: coins
select
    level,
    case when amount < 0 then source || ' (spent)' else source end as series,
    sum(amount) as value
from events
where call = 'Transaction' and amount <> 0
group by level, case when amount < 0 then source || ' (spent)' else source end
order by level, series;
