-- The documents and the idempotency keys, as every server made them at its start before the schema was
-- versioned: each statement holds whatever it finds, so a database made then is taken up as it is.
CREATE TABLE IF NOT EXISTS documents (
    path TEXT NOT NULL PRIMARY KEY,
    parent TEXT NOT NULL,
    version INTEGER NOT NULL,
    data TEXT NULL,
    update_time INTEGER NOT NULL
);
CREATE INDEX IF NOT EXISTS documents_by_parent ON documents (parent, path) WHERE data IS NOT NULL;
CREATE TABLE IF NOT EXISTS idempotency_keys (
    key TEXT NOT NULL PRIMARY KEY,
    applied_at INTEGER NOT NULL,
    results TEXT NOT NULL
);
CREATE INDEX IF NOT EXISTS idempotency_keys_by_time ON idempotency_keys (applied_at);
