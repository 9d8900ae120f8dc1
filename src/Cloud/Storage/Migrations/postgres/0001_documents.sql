-- The documents, their change log and the idempotency keys, as every server made them at its start before the
-- schema was versioned: each statement holds whatever it finds, so a database made then is taken up as it is.
CREATE TABLE IF NOT EXISTS documents (
    path text COLLATE "C" NOT NULL PRIMARY KEY,
    parent text COLLATE "C" NOT NULL,
    version bigint NOT NULL,
    body text NULL,
    update_time bigint NOT NULL
);
ALTER TABLE documents DROP COLUMN IF EXISTS data;
ALTER TABLE documents SET (fillfactor = 80);
DROP INDEX IF EXISTS documents_by_parent;
CREATE INDEX IF NOT EXISTS documents_by_parent_path ON documents (parent, path);
CREATE TABLE IF NOT EXISTS pairmint_schema (name text PRIMARY KEY, definition text NOT NULL);
CREATE TABLE IF NOT EXISTS idempotency_keys (
    key text COLLATE "C" NOT NULL PRIMARY KEY,
    applied_at bigint NOT NULL,
    results text NOT NULL
);
DROP INDEX IF EXISTS idempotency_keys_by_time;
CREATE INDEX IF NOT EXISTS idempotency_keys_by_time_range ON idempotency_keys USING brin (applied_at);
CREATE UNLOGGED TABLE IF NOT EXISTS document_changes (
    path text COLLATE "C" NOT NULL,
    version bigint NOT NULL,
    body text NULL,
    update_time bigint NOT NULL,
    PRIMARY KEY (path, version)
);
ALTER TABLE document_changes SET UNLOGGED;
DROP INDEX IF EXISTS document_changes_by_time;
CREATE INDEX IF NOT EXISTS document_changes_by_time_range ON document_changes USING brin (update_time);
CREATE OR REPLACE FUNCTION pairmint_commit(p_paths text[], p_parents text[], p_versions bigint[], p_bodies text[], p_time bigint,
    p_key text, p_results text, p_cutoff bigint, p_logged boolean[]) RETURNS text LANGUAGE plpgsql AS $fn$
DECLARE
    n bigint;
    stored text;
    applied bigint;
    expired boolean := false;
    stored_version bigint;
    present boolean[] := '{}';
BEGIN
    IF p_key IS NOT NULL THEN
        SELECT k.results, k.applied_at INTO stored, applied FROM idempotency_keys AS k WHERE k.key = p_key;
        IF FOUND THEN
            IF applied >= p_cutoff THEN
                RETURN stored;
            END IF;
            expired := true;
        END IF;
    END IF;
    -- Planned on a stale state: answer the stored ones (marked "!") for a new plan, writing nothing.
    -- One primary-key lookup per path, not a join: the plan cached for the session must stay right as the
    -- table grows (a join planned while the table was small scans it whole on every later commit).
    FOR i IN 1 .. cardinality(p_paths) LOOP
        SELECT d.version INTO stored_version FROM documents AS d WHERE d.path = p_paths[i];
        present[i] := FOUND;
        IF COALESCE(stored_version, 0) <> p_versions[i] - 1 THEN
            RETURN '!' || COALESCE((SELECT json_agg(json_build_array(d.path, d.version, d.body, d.update_time))
                FROM documents AS d WHERE d.path = ANY(p_paths))::text, '[]');
        END IF;
    END LOOP;
    -- A plain update of the stored row (heap-only, no lock record) or a plain insert of a new one (no
    -- speculative insertion to confirm): a row changed meanwhile fails the update's version check, one
    -- created meanwhile fails the insert with a unique violation, and both are tried again on fresh state.
    FOR i IN 1 .. cardinality(p_paths) LOOP
        IF present[i] THEN
            UPDATE documents SET version = p_versions[i], body = p_bodies[i], update_time = p_time
                WHERE path = p_paths[i] AND version = p_versions[i] - 1;
            IF NOT FOUND THEN
                RAISE EXCEPTION 'a document changed since it was read' USING ERRCODE = 'serialization_failure';
            END IF;
        ELSE
            INSERT INTO documents (path, parent, version, body, update_time)
                VALUES (p_paths[i], p_parents[i], p_versions[i], p_bodies[i], p_time);
        END IF;
    END LOOP;
    -- Documents that no other server's listener follows (p_logged false) stay out of the change log.
    INSERT INTO document_changes (path, version, body, update_time)
        SELECT t.path, t.version, t.body, p_time FROM unnest(p_paths, p_versions, p_bodies, p_logged) AS t(path, version, body, logged)
        WHERE t.logged IS NOT FALSE;
    IF p_key IS NOT NULL THEN
        -- A key past its window and not yet pruned is taken over; a key applied concurrently fails either
        -- statement (a unique violation, or no expired row left to take over).
        IF expired THEN
            UPDATE idempotency_keys SET applied_at = p_time, results = p_results WHERE key = p_key AND applied_at < p_cutoff;
            GET DIAGNOSTICS n = ROW_COUNT;
            IF n = 0 THEN
                RAISE EXCEPTION 'the idempotency key was applied concurrently' USING ERRCODE = 'unique_violation';
            END IF;
        ELSE
            INSERT INTO idempotency_keys (key, applied_at, results) VALUES (p_key, p_time, p_results);
        END IF;
    END IF;
    RETURN NULL;
END
$fn$;
-- The form that servers of the previous release call: every document logged.
CREATE OR REPLACE FUNCTION pairmint_commit(p_paths text[], p_parents text[], p_versions bigint[], p_bodies text[], p_time bigint,
    p_key text, p_results text, p_cutoff bigint) RETURNS text LANGUAGE sql AS $fn$
    SELECT pairmint_commit(p_paths, p_parents, p_versions, p_bodies, p_time, p_key, p_results, p_cutoff, NULL::boolean[])
$fn$;
DROP FUNCTION IF EXISTS pairmint_notify(text[], text[], bigint[]);
CREATE OR REPLACE FUNCTION pairmint_notify(p_payloads text[]) RETURNS void LANGUAGE plpgsql AS $fn$
BEGIN
    PERFORM set_config('synchronous_commit', 'off', true);
    PERFORM pg_notify('pairmint_documents', t.payload) FROM unnest(p_payloads) AS t(payload);
END
$fn$;
-- The functions of the order keys of the query indexes. They are PL/pgSQL rather than SQL so that PostgreSQL
-- does not inline them: every insert or update of a document copies the expressions of all the table's indexes,
-- and inlined they are large trees (a books line, which no index holds, paid about 40 µs for that instead of 23).
-- An in-memory sort on them costs about 2 µs more per row; indexed queries match the calls as before.
CREATE OR REPLACE FUNCTION pairmint_rank(v jsonb) RETURNS int LANGUAGE plpgsql IMMUTABLE PARALLEL SAFE AS $fn$
BEGIN
    RETURN CASE jsonb_typeof(v) WHEN 'null' THEN 0 WHEN 'boolean' THEN 1 WHEN 'number' THEN 2
        WHEN 'object' THEN (CASE WHEN jsonb_typeof(v -> '$timestamp') = 'string' THEN 3 ELSE 6 END)
        WHEN 'string' THEN 4 WHEN 'array' THEN 5 END;
END
$fn$;
CREATE OR REPLACE FUNCTION pairmint_number(v jsonb) RETURNS numeric LANGUAGE plpgsql IMMUTABLE PARALLEL SAFE AS $fn$
BEGIN
    RETURN CASE jsonb_typeof(v) WHEN 'boolean' THEN (CASE WHEN v::boolean THEN 1 ELSE 0 END) WHEN 'number' THEN v::numeric ELSE 0 END;
END
$fn$;
CREATE OR REPLACE FUNCTION pairmint_text(v jsonb) RETURNS text LANGUAGE plpgsql IMMUTABLE PARALLEL SAFE AS $fn$
BEGIN
    RETURN CASE WHEN jsonb_typeof(v) = 'string' THEN v #>> '{}'
        WHEN jsonb_typeof(v) = 'object' AND jsonb_typeof(v -> '$timestamp') = 'string' THEN v ->> '$timestamp'
        WHEN jsonb_typeof(v) IN ('array', 'object') THEN v::text ELSE '' END;
END
$fn$;
