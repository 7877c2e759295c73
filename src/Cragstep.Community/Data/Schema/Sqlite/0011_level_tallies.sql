-- A level's first plays and finishes by each player arrive here, one row each, in the transaction that counts
-- them, and are folded into the level's own row every second or so (levels.plays and levels.finishes then lag by
-- at most that; the level's answers add what is still here). A run from a new player of a busy level so never
-- waits for the level's row, which every such run used to lock until its commit.
CREATE TABLE level_tallies (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    level_id INTEGER NOT NULL,
    plays INTEGER NOT NULL,
    finishes INTEGER NOT NULL
);
CREATE INDEX level_tallies_level ON level_tallies (level_id);
