-- Accounts, tokens, one-time codes, the players' records and the leaderboard.

CREATE TABLE accounts (
    id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    name        text        NOT NULL,           -- as the player typed it at sign-up; keys the record
    name_key    text        NOT NULL UNIQUE,    -- the comparison form: two names with one key are one name
    salt        bytea       NOT NULL,
    hash        bytea       NOT NULL,
    iterations  integer     NOT NULL,
    created_at  timestamptz NOT NULL
);

-- Bearer tokens of both kinds, by the SHA-256 of the token: the database never holds a usable one.
-- kind 1: a game-services session; kind 2: a cloud session (account_id null for an anonymous user).
CREATE TABLE tokens (
    hash        bytea       PRIMARY KEY,
    kind        smallint    NOT NULL,
    account_id  bigint      REFERENCES accounts (id) ON DELETE CASCADE,
    user_id     text        NOT NULL,
    expires_at  timestamptz NOT NULL
);
CREATE INDEX tokens_by_expiry ON tokens (expires_at);

CREATE TABLE auth_codes (
    hash        bytea       PRIMARY KEY,
    account_id  bigint      NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    expires_at  timestamptz NOT NULL
);
CREATE INDEX auth_codes_by_expiry ON auth_codes (expires_at);

-- One row per player: the whole record "users/<name>" and its version, raised by every write.
CREATE TABLE records (
    account_id  bigint      PRIMARY KEY REFERENCES accounts (id) ON DELETE CASCADE,
    value       json,               -- kept as written (member order too); the server edits it as a whole
    version     bigint      NOT NULL
);

-- The writes already applied, so that a retried write is answered again instead of applied twice.
CREATE TABLE record_writes (
    account_id  bigint      NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    write_id    uuid        NOT NULL,
    version     bigint      NOT NULL,
    applied_at  timestamptz NOT NULL,
    PRIMARY KEY (account_id, write_id)
);
CREATE INDEX record_writes_by_time ON record_writes (applied_at);

-- Every score reported, as it came.
CREATE TABLE scores (
    id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    leaderboard text        NOT NULL,
    account_id  bigint      NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    score       bigint      NOT NULL,
    reported_at timestamptz NOT NULL
);

-- Each player's best, with the time it was first reached (earlier wins a tie).
CREATE TABLE best_scores (
    leaderboard text        NOT NULL,
    account_id  bigint      NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
    best        bigint      NOT NULL,
    best_at     timestamptz NOT NULL,
    PRIMARY KEY (leaderboard, account_id)
);
CREATE INDEX best_scores_by_rank ON best_scores (leaderboard, best DESC, best_at, account_id);

-- How many players have each best: a player's rank is the sum over the better bests (a few
-- thousand rows at most, since scores are counts of taps) plus their place among equal bests.
CREATE TABLE score_counts (
    leaderboard text        NOT NULL,
    best        bigint      NOT NULL,
    players     bigint      NOT NULL,
    PRIMARY KEY (leaderboard, best)
);
