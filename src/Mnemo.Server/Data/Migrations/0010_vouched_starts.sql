-- What a ticket vouches for besides the coins: the skins the player's record owned when it was
-- issued, as a bit mask (bit i: skin i+1). Games whose replay holds but whose taps came faster than
-- a person's are kept, watchable and unranked (state 4).
ALTER TABLE games ADD COLUMN skins integer;
