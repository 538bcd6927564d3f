-- What the web pages show of a verified game besides its score: the level its replay reached, the
-- play it held in seconds and the speed it was played at. Games verified before stay without them.
ALTER TABLE games ADD COLUMN level integer;
ALTER TABLE games ADD COLUMN seconds double precision;
ALTER TABLE games ADD COLUMN speed text;

-- A search by the start of a name walks the comparison keys in byte order.
CREATE INDEX accounts_by_key_bytes ON accounts ((name_key COLLATE "C"));
