-- Players per best and per day the best was reached. A rank counts the players with a better
-- best (score_counts), those with the same best from earlier days (these rows), and only then,
-- row by row, the few with the same best earlier on the same day: the crowd at a common best
-- (hundreds of thousands at 0 on a big leaderboard) is never counted one by one.
CREATE TABLE score_day_counts (
    leaderboard text    NOT NULL,
    best        bigint  NOT NULL,
    day         date    NOT NULL,   -- of best_at, in UTC
    players     bigint  NOT NULL,
    PRIMARY KEY (leaderboard, best, day)
);

INSERT INTO score_day_counts (leaderboard, best, day, players)
SELECT leaderboard, best, (best_at AT TIME ZONE 'UTC')::date, COUNT(*)
FROM best_scores
GROUP BY leaderboard, best, (best_at AT TIME ZONE 'UTC')::date;
