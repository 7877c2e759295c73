-- Packages and tapes are kept in the blob store under these keys. Rows written before the keys keep their bytes
-- in the columns they came in (read from there while the key is empty); new rows leave those columns empty.
ALTER TABLE level_versions ADD COLUMN package_key TEXT NULL;
ALTER TABLE level_versions ADD COLUMN package_bytes BIGINT NULL;
ALTER TABLE level_versions ADD COLUMN creator_tape_key TEXT NULL;
ALTER TABLE runs ADD COLUMN tape_key TEXT NULL;
