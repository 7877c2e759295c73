CREATE TABLE runs (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    level_id INTEGER NOT NULL REFERENCES levels (id),
    version INTEGER NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    input_mode INTEGER NOT NULL,
    tape BLOB NOT NULL,
    tape_version INTEGER NOT NULL,
    claimed_time_ms INTEGER NOT NULL,
    claimed_pose_hash TEXT NOT NULL,
    state TEXT NOT NULL,
    reason TEXT NULL,
    time_ms INTEGER NULL,
    pose_hash TEXT NULL,
    checked_version INTEGER NOT NULL DEFAULT 0,
    ghost BLOB NULL,
    created_at INTEGER NOT NULL,
    checked_at INTEGER NULL,
    lease_until INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX runs_work ON runs (state, id);
CREATE INDEX runs_recheck ON runs (checked_version, state, id);
CREATE INDEX runs_level ON runs (level_id, version, device_id);

CREATE TABLE boards (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    level_id INTEGER NOT NULL REFERENCES levels (id),
    version INTEGER NOT NULL,
    input_mode INTEGER NOT NULL,
    simulation_version INTEGER NOT NULL,
    total INTEGER NOT NULL DEFAULT 0,
    UNIQUE (level_id, version, input_mode)
);
CREATE INDEX boards_checked ON boards (simulation_version);

-- One entry per player and board: their best ranked run.
CREATE TABLE board_entries (
    board_id INTEGER NOT NULL REFERENCES boards (id),
    device_id TEXT NOT NULL REFERENCES devices (id),
    run_id INTEGER NOT NULL REFERENCES runs (id),
    time_ms INTEGER NOT NULL,
    PRIMARY KEY (board_id, device_id)
);
CREATE INDEX board_entries_order ON board_entries (board_id, time_ms, run_id);

-- Entries counted per whole second and per millisecond of time, so a rank is a sum over at most a few
-- thousand rows however long the board is.
CREATE TABLE board_seconds (
    board_id INTEGER NOT NULL,
    second INTEGER NOT NULL,
    entries INTEGER NOT NULL,
    PRIMARY KEY (board_id, second)
);
CREATE TABLE board_millis (
    board_id INTEGER NOT NULL,
    ms INTEGER NOT NULL,
    entries INTEGER NOT NULL,
    PRIMARY KEY (board_id, ms)
);

CREATE TABLE plays (
    level_id INTEGER NOT NULL REFERENCES levels (id),
    version INTEGER NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    PRIMARY KEY (level_id, version, device_id)
);

CREATE TABLE finishes (
    level_id INTEGER NOT NULL REFERENCES levels (id),
    version INTEGER NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    PRIMARY KEY (level_id, version, device_id)
);

CREATE TABLE ratings (
    level_id INTEGER NOT NULL REFERENCES levels (id),
    version INTEGER NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    stars INTEGER NOT NULL,
    PRIMARY KEY (level_id, version, device_id)
);
