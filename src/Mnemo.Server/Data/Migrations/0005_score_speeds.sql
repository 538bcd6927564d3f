-- The playback speed each score was made at, and that of each best, so the leaderboard can mark a
-- best not made at normal speed. Rows from before are normal: the constant default fills them
-- without rewriting the tables.
ALTER TABLE scores
    ADD COLUMN speed text NOT NULL DEFAULT 'normal'
    CONSTRAINT scores_speed_known CHECK (speed IN ('normal', 'slow', 'fast'));

ALTER TABLE best_scores
    ADD COLUMN speed text NOT NULL DEFAULT 'normal'
    CONSTRAINT best_scores_speed_known CHECK (speed IN ('normal', 'slow', 'fast'));
