-- Games sent without a ticket (played offline) carry their own seed. Every game whose result
-- arrived keeps a hash of its log, so that one log never ranks twice, whichever way it is sent.
-- The leaderboard names the game behind each best, so that it can be watched.
ALTER TABLE games ADD COLUMN offline boolean NOT NULL DEFAULT false;
ALTER TABLE games ADD COLUMN log_hash bytea;
CREATE UNIQUE INDEX games_by_log_hash ON games (log_hash);

ALTER TABLE scores ADD COLUMN game_id uuid;
ALTER TABLE best_scores ADD COLUMN game_id uuid;
