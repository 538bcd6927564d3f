-- A game ranks once. A verifier that stopped after ranking a game and before storing its verdict
-- left the game to be taken again, and the next one ranked it a second time: the same game, the
-- same score, a later report time. Those second rows go (the first report of each game stays, and
-- the bests and counts never moved for them, since an equal score raises no best); from now on a
-- game's report is written once.
DELETE FROM scores later USING scores earlier
WHERE later.game_id = earlier.game_id AND later.id > earlier.id;

CREATE UNIQUE INDEX scores_one_per_game ON scores (game_id);
