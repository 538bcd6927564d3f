-- Game tickets: a signed-in player's game started online, and what became of its result. A
-- ticket is used once; a verified game's log is kept so that anyone can watch it again.
-- state 0: issued; 1: its result is being verified; 2: verified; 3: refused.
CREATE TABLE games (
    id           uuid        PRIMARY KEY,
    account_id   bigint      NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    leaderboard  text        NOT NULL,
    seed         integer     NOT NULL,
    coins        bigint,                 -- the record's coins when the ticket was issued, if it had any
    issued_at    timestamptz NOT NULL,
    expires_at   timestamptz NOT NULL,
    state        smallint    NOT NULL DEFAULT 0,
    claimed      bigint,                 -- the score the game reported
    score        bigint,                 -- the score the replay reached
    reason       text,                   -- why a result was refused
    finished_at  timestamptz,
    log          bytea
);
CREATE INDEX games_by_account ON games (account_id, issued_at DESC);
CREATE INDEX games_by_expiry ON games (expires_at) WHERE state = 0;
