-- Sign-in attempts per name and per client address, in fixed windows, shared by every server
-- process on this database: behind a load balancer the limit holds for the fleet, not per process.
CREATE TABLE sign_in_windows (
    key          text        PRIMARY KEY,   -- "n:" + name key, or "a:" + address
    window_start timestamptz NOT NULL,
    attempts     integer     NOT NULL
);
CREATE INDEX sign_in_windows_by_start ON sign_in_windows (window_start);
