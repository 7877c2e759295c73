-- A level's first plays and finishes by each player arrive here, one row each, in the transaction that counts
-- them, and are folded into the level's own row every second or so (levels.plays and levels.finishes then lag by
-- at most that; the level's answers add what is still here). A run from a new player of a busy level so never
-- waits for the level's row, which every such run used to lock until its commit.
CREATE TABLE level_tallies (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    level_id BIGINT NOT NULL,
    plays BIGINT NOT NULL,
    finishes BIGINT NOT NULL
);
CREATE INDEX level_tallies_level ON level_tallies (level_id);

-- Every run, play and finish of a level referenced the level's row through a foreign key, which share-locks that
-- row for the length of the writing transaction: with many at once on one level those locks become multixacts that
-- every reader of the row (each request names its level) then has to look through, and the service waited there
-- far more than anywhere else. The same holds for a board's row and the entries written by its validators. Levels
-- and boards are never deleted and every writer reads the row it names first, so these references go.
ALTER TABLE runs DROP CONSTRAINT IF EXISTS runs_level_id_fkey;
ALTER TABLE plays DROP CONSTRAINT IF EXISTS plays_level_id_fkey;
ALTER TABLE finishes DROP CONSTRAINT IF EXISTS finishes_level_id_fkey;
ALTER TABLE board_entries DROP CONSTRAINT IF EXISTS board_entries_board_id_fkey;
