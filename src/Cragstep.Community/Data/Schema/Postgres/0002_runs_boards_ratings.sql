CREATE TABLE runs (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    level_id BIGINT NOT NULL REFERENCES levels (id),
    version BIGINT NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    input_mode BIGINT NOT NULL,
    tape BYTEA NOT NULL,
    tape_version BIGINT NOT NULL,
    claimed_time_ms BIGINT NOT NULL,
    claimed_pose_hash TEXT NOT NULL,
    state TEXT NOT NULL,
    reason TEXT NULL,
    time_ms BIGINT NULL,
    pose_hash TEXT NULL,
    checked_version BIGINT NOT NULL DEFAULT 0,
    ghost BYTEA NULL,
    created_at BIGINT NOT NULL,
    checked_at BIGINT NULL,
    lease_until BIGINT NOT NULL DEFAULT 0
);
CREATE INDEX runs_work ON runs (state, id);
CREATE INDEX runs_recheck ON runs (checked_version, state, id);
CREATE INDEX runs_level ON runs (level_id, version, device_id);

CREATE TABLE boards (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    level_id BIGINT NOT NULL REFERENCES levels (id),
    version BIGINT NOT NULL,
    input_mode BIGINT NOT NULL,
    simulation_version BIGINT NOT NULL,
    total BIGINT NOT NULL DEFAULT 0,
    UNIQUE (level_id, version, input_mode)
);
CREATE INDEX boards_checked ON boards (simulation_version);

-- One entry per player and board: their best ranked run.
CREATE TABLE board_entries (
    board_id BIGINT NOT NULL REFERENCES boards (id),
    device_id TEXT NOT NULL REFERENCES devices (id),
    run_id BIGINT NOT NULL REFERENCES runs (id),
    time_ms BIGINT NOT NULL,
    PRIMARY KEY (board_id, device_id)
);
CREATE INDEX board_entries_order ON board_entries (board_id, time_ms, run_id);

-- Entries counted per whole second and per millisecond of time, so a rank is a sum over at most a few
-- thousand rows however long the board is.
CREATE TABLE board_seconds (
    board_id BIGINT NOT NULL,
    second BIGINT NOT NULL,
    entries BIGINT NOT NULL,
    PRIMARY KEY (board_id, second)
);
CREATE TABLE board_millis (
    board_id BIGINT NOT NULL,
    ms BIGINT NOT NULL,
    entries BIGINT NOT NULL,
    PRIMARY KEY (board_id, ms)
);

CREATE TABLE plays (
    level_id BIGINT NOT NULL REFERENCES levels (id),
    version BIGINT NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    PRIMARY KEY (level_id, version, device_id)
);

CREATE TABLE finishes (
    level_id BIGINT NOT NULL REFERENCES levels (id),
    version BIGINT NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    PRIMARY KEY (level_id, version, device_id)
);

CREATE TABLE ratings (
    level_id BIGINT NOT NULL REFERENCES levels (id),
    version BIGINT NOT NULL,
    device_id TEXT NOT NULL REFERENCES devices (id),
    stars BIGINT NOT NULL,
    PRIMARY KEY (level_id, version, device_id)
);
