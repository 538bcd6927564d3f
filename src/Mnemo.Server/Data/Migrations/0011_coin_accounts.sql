-- The coins the server can account for, per player: credit is what it has vouched for and the
-- record has not yet taken up (the first grant, coins that verified games earned); ad_coins are the
-- rises taken on the day ad_day under the daily allowance for rewarded ads, which nothing can
-- prove. Players from before keep the balances they have, with nothing more to come.
CREATE TABLE coin_accounts (
    account_id bigint  PRIMARY KEY REFERENCES accounts (id) ON DELETE CASCADE,
    credit     bigint  NOT NULL,
    ad_day     date,
    ad_coins   integer NOT NULL DEFAULT 0
);
INSERT INTO coin_accounts (account_id, credit) SELECT id, 0 FROM accounts;
