CREATE TABLE devices (
    id TEXT PRIMARY KEY,
    public_key BLOB NOT NULL,
    created_at INTEGER NOT NULL,
    name TEXT NULL,
    name_key TEXT NULL UNIQUE,
    name_search TEXT NULL,
    hidden INTEGER NOT NULL DEFAULT 0
);

CREATE TABLE nonces (
    device_id TEXT NOT NULL,
    nonce TEXT NOT NULL,
    seen_at INTEGER NOT NULL,
    PRIMARY KEY (device_id, nonce)
);
CREATE INDEX nonces_seen_at ON nonces (seen_at);

CREATE TABLE levels (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    code TEXT NOT NULL UNIQUE,
    creator_id TEXT NOT NULL REFERENCES devices (id),
    name TEXT NOT NULL,
    name_search TEXT NOT NULL,
    description TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    latest_version INTEGER NOT NULL,
    hidden INTEGER NOT NULL DEFAULT 0,
    plays INTEGER NOT NULL DEFAULT 0,
    finishes INTEGER NOT NULL DEFAULT 0,
    finish_permille INTEGER NOT NULL DEFAULT 0,
    rating_sum INTEGER NOT NULL DEFAULT 0,
    rating_count INTEGER NOT NULL DEFAULT 0,
    rating_milli INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX levels_creator ON levels (creator_id, id);
CREATE INDEX levels_plays ON levels (plays, id);
CREATE INDEX levels_rating ON levels (rating_milli, id);
CREATE INDEX levels_finish_rate ON levels (finish_permille, id);

CREATE TABLE level_versions (
    level_id INTEGER NOT NULL REFERENCES levels (id),
    version INTEGER NOT NULL,
    created_at INTEGER NOT NULL,
    package BLOB NOT NULL,
    map_text TEXT NOT NULL,
    map_fingerprint TEXT NOT NULL,
    creator_time_ms INTEGER NOT NULL,
    creator_tape BLOB NOT NULL,
    simulation_version INTEGER NOT NULL,
    PRIMARY KEY (level_id, version)
);

CREATE TABLE reports (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    level_id INTEGER NOT NULL REFERENCES levels (id),
    reporter_id TEXT NOT NULL REFERENCES devices (id),
    reason TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    open INTEGER NOT NULL DEFAULT 1
);
CREATE UNIQUE INDEX reports_one_open ON reports (level_id, reporter_id) WHERE open = 1;
CREATE INDEX reports_open ON reports (open, id);
