-- When a game's result was taken for verification: a server that stopped in the middle of a
-- verification leaves its game at state 1, and the player's resend may take it again once the
-- claim is old enough that no other server can still be working on it.
ALTER TABLE games ADD COLUMN claimed_at timestamptz;
