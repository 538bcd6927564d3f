-- Look-alike names: each account's name skeleton, unique among the accounts that do not share it.
-- Accounts made before the column get theirs from the server at start (NameSkeletons); an older
-- account whose skeleton an earlier one already has is marked shared and keeps signing in.
ALTER TABLE accounts ADD COLUMN name_skeleton text;
ALTER TABLE accounts ADD COLUMN skeleton_shared boolean NOT NULL DEFAULT false;
CREATE UNIQUE INDEX accounts_by_skeleton ON accounts (name_skeleton) WHERE NOT skeleton_shared;

-- The session (by its token's hash) that issued a code, and the cloud token made from that code:
-- signing out of the session ends both.
ALTER TABLE auth_codes ADD COLUMN session_hash bytea;
ALTER TABLE tokens ADD COLUMN session_hash bytea;
CREATE INDEX tokens_by_session ON tokens (session_hash) WHERE session_hash IS NOT NULL;

-- What an applied write carried (a hash of its path, base version and value), so that its write id
-- sent again with another body is refused instead of answered as the same write.
ALTER TABLE record_writes ADD COLUMN body_hash bytea;
