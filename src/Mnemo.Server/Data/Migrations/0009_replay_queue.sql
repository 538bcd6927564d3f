-- Game results waiting for their replay. Any server process, and processes that only verify, take
-- the oldest untaken one with FOR UPDATE SKIP LOCKED; a replay taken and not finished within its
-- lease (its process stopped) is taken again. The row goes when the game's verdict is stored.
CREATE TABLE replay_queue (
    game_id     uuid        PRIMARY KEY REFERENCES games (id) ON DELETE CASCADE,
    claimed     bigint      NOT NULL,
    log         bytea       NOT NULL,
    enqueued_at timestamptz NOT NULL,
    taken_at    timestamptz,
    taken_by    text,
    attempts    integer     NOT NULL DEFAULT 0
);
CREATE INDEX replay_queue_by_age ON replay_queue (enqueued_at);

-- Fixed windows of game results sent, per player and per client address, shared by every process.
CREATE TABLE submission_windows (
    key          text        PRIMARY KEY,
    window_start timestamptz NOT NULL,
    count        integer     NOT NULL
);
