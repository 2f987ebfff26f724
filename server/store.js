// What the server keeps beside the rows, in the database itself, so that every server process on one
// database gives one answer: the spent identity-token ids, the rate windows, the owners of owner-bound
// values (a player id belongs to one user, by a unique key the database enforces), the bytes each
// user stores (its rows, and its bound values at boundValueBytes each beside their own length), the new
// columns each user made and the answers to request ids. The first process makes the tables and the
// schema's unique keys at its set-up (CLOUD_SETUP), before the others start.
'use strict';

const Config = require('parse-server/lib/Config');

// What one bound value counts in its owner's stored bytes besides its own length in UTF-8: about what its
// row and key take in the database.
const boundValueBytes = 256;
// The cost of a binding row, in SQL.
const bindingCost = value => `(${boundValueBytes} + octet_length(${value}::text))`;

let applicationId = null;

// The application whose database this is; set once the server is made.
function use(appId) {
  applicationId = appId;
}

function db() {
  return Config.get(applicationId || Parse.applicationId).database.adapter._client;
}

async function prepare(schema) {
  await db().none(`
    CREATE TABLE IF NOT EXISTS cloud_used_identity_tokens (id text PRIMARY KEY, forget_at bigint NOT NULL);
    CREATE TABLE IF NOT EXISTS cloud_rate_windows (zone text NOT NULL, key text NOT NULL, started_at bigint NOT NULL,
      count integer NOT NULL, PRIMARY KEY (zone, key));
    CREATE TABLE IF NOT EXISTS cloud_bound_values (table_name text NOT NULL, column_name text NOT NULL, value text NOT NULL,
      owner text NOT NULL, PRIMARY KEY (table_name, column_name, value));
    CREATE TABLE IF NOT EXISTS cloud_user_bytes (user_id text PRIMARY KEY, bytes bigint NOT NULL);
    ALTER TABLE cloud_bound_values ADD COLUMN IF NOT EXISTS counted boolean NOT NULL DEFAULT false;`);
  await db().none(`
    CREATE TABLE IF NOT EXISTS cloud_user_columns (user_id text PRIMARY KEY, made integer NOT NULL,
      window_started_at bigint NOT NULL, window_made integer NOT NULL);
    CREATE TABLE IF NOT EXISTS cloud_request_answers (request_id text NOT NULL, user_key text NOT NULL, status integer NOT NULL,
      reply jsonb NOT NULL, made_at bigint NOT NULL, PRIMARY KEY (request_id, user_key));
    CREATE INDEX IF NOT EXISTS cloud_request_answers_by_time ON cloud_request_answers (made_at);
    ALTER TABLE cloud_request_answers ADD COLUMN IF NOT EXISTS write_digest text;
    -- The table budget's rooms before they were held per write (server/budget.js): a minute's worth, read no more.
    DROP TABLE IF EXISTS cloud_table_columns;`);
  await prepareUniqueKeys(schema);
  // Values that owned rows carried before the binding table: each belongs to the owner of its oldest row.
  for (const [name, table] of Object.entries(schema.tables)) {
    for (const column of table.ownerBoundColumns || []) {
      const exists = await db().one('SELECT to_regclass($1) IS NOT NULL AS present', [`"${name}"`]);
      if (!exists.present) continue;
      const columnExists = await db().oneOrNone(
        'SELECT 1 AS present FROM information_schema.columns WHERE table_name = $1 AND column_name = $2', [name, column]);
      if (!columnExists) continue;
      await db().none(`
        INSERT INTO cloud_bound_values (table_name, column_name, value, owner)
        SELECT $1, $2, v, o FROM (
          SELECT r.$2:name AS v, (SELECT x FROM unnest(r."_wperm") x WHERE x <> '*' AND x NOT LIKE 'role:%' LIMIT 1) AS o, r."createdAt"
          FROM $1:name r) found
        WHERE v IS NOT NULL AND v <> '' AND o IS NOT NULL ORDER BY "createdAt"
        ON CONFLICT DO NOTHING`, [name, column]);
    }
  }
  // Bindings made before they counted (and those just taken over from the rows) go into their owners'
  // totals, each once.
  await db().none(`
    WITH counted AS (UPDATE cloud_bound_values SET counted = true WHERE NOT counted RETURNING owner, ${bindingCost('value')} AS bytes)
    INSERT INTO cloud_user_bytes AS u (user_id, bytes) SELECT owner, sum(bytes) FROM counted GROUP BY owner
    ON CONFLICT (user_id) DO UPDATE SET bytes = u.bytes + excluded.bytes`);
}

// The count of the window the key is in after taking `amount`: a window starts with the key's first
// take and lasts windowMs; one statement, so concurrent takes on any process add up.
async function takeWindow(zone, key, amount, windowMs, nowMs = Date.now()) {
  const row = await db().one(`
    INSERT INTO cloud_rate_windows AS w (zone, key, started_at, count) VALUES ($1, $2, $3, $4)
    ON CONFLICT (zone, key) DO UPDATE SET
      started_at = CASE WHEN w.started_at <= $3 - $5 THEN $3 ELSE w.started_at END,
      count = CASE WHEN w.started_at <= $3 - $5 THEN $4 ELSE w.count + $4 END
    RETURNING count`, [zone, key, nowMs, amount, windowMs]);
  // Now and then the windows that ended go, so the table holds the recent writers only.
  if (Math.random() < 0.001) await db().none('DELETE FROM cloud_rate_windows WHERE started_at <= $1', [nowMs - windowMs]);
  return row.count;
}

// True the first time a token id is offered within its lifetime, on any process.
async function takeToken(id, forgetAtSeconds, nowSeconds) {
  await db().none('DELETE FROM cloud_used_identity_tokens WHERE forget_at <= $1', [nowSeconds]);
  const done = await db().result(
    'INSERT INTO cloud_used_identity_tokens (id, forget_at) VALUES ($1, $2) ON CONFLICT DO NOTHING', [id, forgetAtSeconds]);
  return done.rowCount === 1;
}

// The statement that adds `bytes` (SQL over its parameters: $1 the user, $3 the quota) to the user's
// total only when the sum stays within the quota, returning a row then: the check and the add in one
// step, so concurrent takers on any process never pass the quota together.
const takeBytes = bytes => `
  INSERT INTO cloud_user_bytes AS u (user_id, bytes) SELECT $1, ${bytes} WHERE ${bytes} <= $3
  ON CONFLICT (user_id) DO UPDATE SET bytes = u.bytes + ${bytes} WHERE u.bytes + ${bytes} <= $3
  RETURNING 1 AS taken`;

// Adds `bytes` to the user's total when the sum stays within `quota`; false (nothing added) when it would not.
async function takeStoredBytes(user, bytes, quota) {
  return (await db().oneOrNone(takeBytes('$2'), [user, bytes, quota])) !== null;
}

// The user a value of an owner-bound column belongs to: the caller when nobody held it yet, whose
// binding then counts in the caller's stored bytes, made only when that keeps them within `quota`
// (null when it would not: nothing is bound). Of concurrent first writers the key lets exactly one in.
async function bind(table, column, value, user, quota) {
  const noRoom = new Error('no room');
  try {
    return await db().tx(async t => {
      const done = await t.result(
        'INSERT INTO cloud_bound_values (table_name, column_name, value, owner, counted) VALUES ($1, $2, $3, $4, true) ON CONFLICT DO NOTHING',
        [table, column, value, user]);
      if (done.rowCount === 1) {
        if ((await t.oneOrNone(takeBytes(bindingCost('$2')), [user, value, quota])) === null) throw noRoom;
        return user;
      }
      // A new statement: it sees the winner's row once that committed.
      const row = await t.oneOrNone(
        'SELECT owner FROM cloud_bound_values WHERE table_name = $1 AND column_name = $2 AND value = $3', [table, column, value]);
      return row ? row.owner : user;
    });
  } catch (error) {
    if (error === noRoom) return null;
    throw error;
  }
}

// Frees a bound value once no row of its owner carries it any more (the owner's last such row was
// deleted), and takes what it counted off the owner's total.
async function releaseUnheld(table, column, value, owner) {
  await db().none(`
    WITH freed AS (
      DELETE FROM cloud_bound_values b WHERE b.table_name = $1 AND b.column_name = $2 AND b.value = $3 AND b.owner = $4
        AND NOT EXISTS (SELECT 1 FROM $1:name r WHERE r.$2:name = $3 AND r."_wperm" @> ARRAY[$4]::text[])
      RETURNING owner, counted, ${bindingCost('value')} AS bytes)
    UPDATE cloud_user_bytes u SET bytes = GREATEST(u.bytes - freed.bytes, 0) FROM freed
    WHERE u.user_id = freed.owner AND freed.counted`,
  [table, column, value, owner]);
}

async function storedBytes(user) {
  const row = await db().oneOrNone('SELECT bytes FROM cloud_user_bytes WHERE user_id = $1', [user]);
  return row ? Number(row.bytes) : 0;
}

async function addStoredBytes(user, delta) {
  if (delta === 0) return;
  await db().none(`
    INSERT INTO cloud_user_bytes AS u (user_id, bytes) VALUES ($1, GREATEST($2, 0))
    ON CONFLICT (user_id) DO UPDATE SET bytes = GREATEST(u.bytes + $2, 0)`, [user, delta]);
}

// Whether a row of the table holds one of the values in the column; a table or a column that no seed
// made yet holds none.
async function holdsValue(table, column, values) {
  try {
    return (await db().oneOrNone('SELECT 1 AS present FROM $1:name WHERE $2:name = ANY($3) LIMIT 1', [table, column, values])) !== null;
  } catch (error) {
    if (error && (error.code === '42P01' || error.code === '42703')) return false;
    throw error;
  }
}

// The schema's unique keys (uniqueKeys): of one owner's rows, one holds a key's values, as a unique index on
// the key and the row's writers; rows without an owner (the master key's) and keys with a missing value are
// not held to it. A table whose kept rows break a key already keeps that key unenforced (with a warning)
// until its owners' extra rows are gone, rather than lose any of them.
async function prepareUniqueKeys(schema, log = console.warn) {
  for (const [name, table] of Object.entries(schema.tables)) {
    for (const key of table.uniqueKeys || []) {
      const exists = await db().one('SELECT to_regclass($1) IS NOT NULL AS present', [`"${name}"`]);
      if (!exists.present) continue;
      const index = `cloud_unique_${name}_${key.join('_')}`.slice(0, 63);
      try {
        await db().none(`CREATE UNIQUE INDEX IF NOT EXISTS $1:name ON $2:name (${key.map((_, i) => `$${i + 3}:name`).join(', ')}, "_wperm")
          WHERE cardinality("_wperm") > 0`, [index, name, ...key]);
      } catch (error) {
        if (error && error.code === '23505') log(`cloud server: rows of ${name} of one owner share ${key.join(', ')}; that unique key is not enforced until they are merged`);
        else if (!(error && error.code === '42703')) throw error;
      }
    }
  }
}

// Which of the named columns the table has.
async function presentColumns(table, names) {
  const rows = await db().any(
    'SELECT column_name FROM information_schema.columns WHERE table_name = $1 AND column_name = ANY($2)', [table, names]);
  return new Set(rows.map(row => row.column_name));
}

// Counts `amount` new columns for the user when they fit in both of its budgets (in all and in the window,
// which starts with its first new column); one statement, so concurrent takes on any process add up. Null
// when taken; otherwise what the user holds: its made columns, and those of the window still running.
async function takeNewColumns(user, amount, total, perWindow, windowMs, nowMs = Date.now()) {
  const taken = await db().oneOrNone(`
    INSERT INTO cloud_user_columns AS u (user_id, made, window_started_at, window_made)
    SELECT $1, $2, $3, $2 WHERE $2 <= LEAST($4, $5)
    ON CONFLICT (user_id) DO UPDATE SET
      made = u.made + $2,
      window_started_at = CASE WHEN u.window_started_at <= $3 - $6 THEN $3 ELSE u.window_started_at END,
      window_made = CASE WHEN u.window_started_at <= $3 - $6 THEN $2 ELSE u.window_made + $2 END
    WHERE u.made + $2 <= $4 AND CASE WHEN u.window_started_at <= $3 - $6 THEN $2 ELSE u.window_made + $2 END <= $5
    RETURNING made`, [user, amount, nowMs, total, perWindow, windowMs]);
  if (taken) return null;
  const held = await db().oneOrNone('SELECT made, window_started_at, window_made FROM cloud_user_columns WHERE user_id = $1', [user]);
  if (!held) return { made: 0, inWindow: 0 };
  return { made: held.made, inWindow: Number(held.window_started_at) <= nowMs - windowMs ? 0 : held.window_made };
}

// The answer a request id of this user got (its HTTP status and body) and the digest of its write (null
// for answers kept before writes had one), while it is kept.
async function keptAnswer(requestId, userKey, keptMs, nowMs = Date.now()) {
  const row = await db().oneOrNone(
    'SELECT status, reply, write_digest FROM cloud_request_answers WHERE request_id = $1 AND user_key = $2 AND made_at > $3',
    [requestId, userKey, nowMs - keptMs]);
  return row ? { status: row.status, reply: row.reply, digest: row.write_digest } : null;
}

async function keepAnswer(requestId, userKey, status, reply, digest, keptMs, nowMs = Date.now()) {
  await db().none(`INSERT INTO cloud_request_answers (request_id, user_key, status, reply, write_digest, made_at)
    VALUES ($1, $2, $3, $4, $5, $6) ON CONFLICT (request_id, user_key) DO NOTHING`, [requestId, userKey, status, reply, digest, nowMs]);
}

// The kept answers and parse-server's own request ids past their time go (server/writes.js, on a timer).
async function purgeAnswers(keptMs, nowMs = Date.now()) {
  await db().none('DELETE FROM cloud_request_answers WHERE made_at <= $1', [nowMs - keptMs]);
  await db().none('DELETE FROM "_Idempotency" WHERE expire < now()').catch(error => {
    // No request id was taken yet: parse-server makes its table with the first.
    if (!(error && error.code === '42P01')) throw error;
  });
}

module.exports = {
  use, prepare, takeWindow, takeToken, bind, releaseUnheld, storedBytes, addStoredBytes, takeStoredBytes, holdsValue,
  presentColumns, takeNewColumns, keptAnswer, keepAnswer, purgeAnswers, boundValueBytes,
};
