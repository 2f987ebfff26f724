// The daily leaderboards: a page of one event's best rows changed in the last 24 hours. The table's index of
// the event and the score serves the all-time page, but walked for a day's page it reads every row of the
// event that did not change that day before it finds a page of those that did: most of a large event when
// few of its players played today, and the planner cannot tell (it judges the day's share of one event by the
// whole table's). So the rows changed in the last day are kept apart as well, by a trigger of the table in
// the transaction of each write (cloud_day_rows), and the day's page reads the best of them through their own
// index, then those rows themselves: a page's worth of rows whatever share of the event changed that day.
// schema.json names the board of a table ("dailyBoard": the event column, then the score, highest first).
'use strict';

const Config = require('parse-server/lib/Config');

// How long a row stays among the day's rows after its last change: the day and an hour for clocks that
// differ (a client's cut-off is its server clock less 24 hours).
const keptHours = 25;
// A page whose cut-off is older than this is read the plain way: the day's rows may not hold all of its rows.
const answeredHours = 24.5;
// The largest page (rows skipped and taken) read through the day's rows; a larger one goes the plain way.
const largestPage = 1000;

const purgeEveryMs = 60 * 1000;

// Each table's daily board: the column of the page's equality and the column of its order, highest first.
function planned(schema) {
  const boards = new Map();
  for (const [name, table] of Object.entries(schema.tables)) {
    const board = table.dailyBoard;
    if (board === undefined) continue;
    const columns = table.columns || {};
    const declared = (c, types) => typeof c === 'string' && /^[A-Za-z_][A-Za-z0-9_]*$/.test(c)
      && Object.prototype.hasOwnProperty.call(columns, c) && types.some(t => columns[c].startsWith(t));
    if (!Array.isArray(board) || board.length !== 2 || !declared(board[0], ['String', 'Pointer'])
      || typeof board[1] !== 'string' || !board[1].startsWith('-') || !declared(board[1].slice(1), ['Number']))
      throw new Error(`schema: ${name} has a dailyBoard that is not a declared text column and a declared number column, highest first: ${JSON.stringify(board)}`);
    boards.set(name, { board: board[0], rank: board[1].slice(1) });
  }
  return boards;
}

function database(appId) {
  return Config.get(appId).database.adapter._client;
}

// The day's rows of every board table and the trigger that keeps them, in the database.
const tableSql = `
  CREATE TABLE IF NOT EXISTS cloud_day_rows (table_name text NOT NULL, row_id text NOT NULL, board text, rank double precision,
    created_at timestamptz, updated_at timestamptz NOT NULL, readers text[], PRIMARY KEY (table_name, row_id));
  CREATE INDEX IF NOT EXISTS cloud_day_rows_by_board ON cloud_day_rows (table_name, board, rank DESC, created_at, row_id);
  CREATE INDEX IF NOT EXISTS cloud_day_rows_by_time ON cloud_day_rows (updated_at);
  -- Every score write changes a row here and a day's worth goes each day: vacuumed and measured often, so the
  -- planner knows a board's count of the day's rows and walks their index rather than sorting them all.
  ALTER TABLE cloud_day_rows SET (autovacuum_vacuum_scale_factor = 0.05, autovacuum_analyze_scale_factor = 0.02);
  CREATE OR REPLACE FUNCTION cloud_keep_day_row() RETURNS trigger LANGUAGE plpgsql AS $body$
  DECLARE
    -- As text, the column's type: compared as a name, the table's name would reach no index and every write
    -- would read all the day's rows.
    t text := TG_TABLE_NAME;
    r jsonb;
  BEGIN
    IF TG_OP = 'DELETE' OR (TG_OP = 'UPDATE' AND OLD."objectId" IS DISTINCT FROM NEW."objectId") THEN
      DELETE FROM cloud_day_rows WHERE table_name = t AND row_id = OLD."objectId";
    END IF;
    IF TG_OP = 'DELETE' THEN
      RETURN NULL;
    END IF;
    IF NEW."updatedAt" IS NULL OR NEW."updatedAt" <= now() - interval '${keptHours} hours' THEN
      -- A new row past the day has nothing kept yet; a changed one may.
      IF TG_OP = 'UPDATE' THEN
        DELETE FROM cloud_day_rows WHERE table_name = t AND row_id = NEW."objectId";
      END IF;
      RETURN NULL;
    END IF;
    -- The board's two columns are the trigger's arguments.
    r := to_jsonb(NEW);
    INSERT INTO cloud_day_rows (table_name, row_id, board, rank, created_at, updated_at, readers)
    VALUES (t, NEW."objectId", r ->> TG_ARGV[0], (r ->> TG_ARGV[1])::double precision, NEW."createdAt", NEW."updatedAt", NEW."_rperm")
    ON CONFLICT (table_name, row_id) DO UPDATE SET board = excluded.board, rank = excluded.rank, created_at = excluded.created_at,
      updated_at = excluded.updated_at, readers = excluded.readers;
    RETURN NULL;
  END
  $body$;`;

function triggerName(table) {
  return `cloud_day_rows_${table}`.slice(0, 63);
}

// The trigger of one table. A table that had none yet gets its rows of the last day copied in the same
// transaction, which holds off its writes until both are in, so no change falls between.
async function keepTable(db, name, board) {
  const exists = await db.one('SELECT to_regclass($1) IS NOT NULL AS present', [`"${name}"`]);
  if (!exists.present) return;
  const copied = await db.tx(async t => {
    const had = await t.oneOrNone('SELECT 1 AS present FROM pg_trigger WHERE tgname = $1 AND tgrelid = $2::regclass', [triggerName(name), `"${name}"`]);
    await t.none(`CREATE OR REPLACE TRIGGER $1:name AFTER INSERT OR UPDATE OR DELETE ON $2:name
      FOR EACH ROW EXECUTE FUNCTION cloud_keep_day_row($3, $4)`, [triggerName(name), name, board.board, board.rank]);
    if (had) return false;
    await t.none('DELETE FROM cloud_day_rows WHERE table_name = $1', [name]);
    await t.none(`INSERT INTO cloud_day_rows (table_name, row_id, board, rank, created_at, updated_at, readers)
      SELECT $1, "objectId", $2:name::text, $3:name::double precision, "createdAt", "updatedAt", "_rperm" FROM $1:name
      WHERE "updatedAt" > now() - interval '${keptHours} hours'`, [name, board.board, board.rank]);
    return true;
  });
  // The planner's counts of the rows just copied, before the first page asks.
  if (copied) await db.none('ANALYZE cloud_day_rows');
}

// The set-up: the table of the day's rows and each board table's trigger; one that cannot be made stops the start.
async function prepare(appId, schema) {
  const db = database(appId);
  const boards = planned(schema);
  await db.none(tableSql);
  for (const [name, board] of boards)
    await keepTable(db, name, board);
  await purgeRows(db);
}

async function purgeRows(db) {
  await db.none(`DELETE FROM cloud_day_rows WHERE updated_at <= now() - interval '${keptHours} hours'`);
}

// Every so often the rows past the day go, so the day's rows stay a day's.
function purge(appId, log = console.error) {
  const timer = setInterval(() => {
    purgeRows(database(appId)).catch(error => log('cloud server: the day\'s leaderboard rows were not purged:', error.message));
  }, purgeEveryMs);
  timer.unref();
  return timer;
}

// A date of a where clause as the storage adapter gets it ({"__type": "Date", "iso": ...}), in milliseconds.
function dateOf(value) {
  if (value instanceof Date) return value.getTime();
  if (!value || typeof value !== 'object' || value.__type !== 'Date' || typeof value.iso !== 'string') return NaN;
  return Date.parse(value.iso);
}

function onlyKeys(value, keys) {
  return value !== null && typeof value === 'object' && !Array.isArray(value) && Object.keys(value).every(k => keys.includes(k));
}

// What a find asks when it is a daily page of the board: the board's value, the cut-off, the readers it may
// see (null for the master key), the rows skipped and taken, and its order; null for any other find, which
// goes the plain way unchanged.
function dailyPage(board, query, options, nowMs = Date.now()) {
  const { skip, limit, sort, keys, caseInsensitive, explain, hint } = options || {};
  if (keys !== undefined || caseInsensitive || explain || hint !== undefined) return null;
  if (!onlyKeys(query, [board.board, 'updatedAt', '_rperm']) || typeof query[board.board] !== 'string') return null;
  const after = query.updatedAt;
  if (!onlyKeys(after, ['$gt']) || !Object.prototype.hasOwnProperty.call(after, '$gt')) return null;
  const since = dateOf(after.$gt);
  if (!Number.isFinite(since) || since < nowMs - answeredHours * 3600 * 1000) return null;
  let readers = null;
  if (query._rperm !== undefined) {
    const list = onlyKeys(query._rperm, ['$in']) ? query._rperm.$in : undefined;
    if (!Array.isArray(list) || !list.every(r => r === null || typeof r === 'string')) return null;
    readers = { names: list.filter(r => r !== null), unowned: list.includes(null) };
  }
  const skipped = skip === undefined ? 0 : skip;
  if (!Number.isInteger(skipped) || skipped < 0 || !Number.isInteger(limit) || limit < 1 || skipped + limit > largestPage) return null;
  // Highest first, then as the client breaks ties (creation, id), which the day's index holds in that order.
  const order = Object.entries(sort || {});
  const tail = [['createdAt', 1], ['objectId', 1]];
  if (order.length === 0 || order[0][0] !== board.rank || order[0][1] !== -1 || order.length > 1 + tail.length) return null;
  for (let i = 1; i < order.length; i++) {
    if (order[i][0] !== tail[i - 1][0] || order[i][1] !== tail[i - 1][1]) return null;
  }
  return { value: query[board.board], since: new Date(since).toISOString(), readers, skip: skipped, limit, order: order.map(o => o[0]) };
}

// The page in one statement: the best of the day's rows of the board (a page and the rows skipped), then
// those rows of the table, held to the page's own conditions again and in its order.
function pageStatement(name, board, page) {
  const values = [name, page.value, page.since, page.skip + page.limit, board.board, page.limit, page.skip];
  let readable = '';
  let rowReadable = '';
  if (page.readers) {
    values.push(page.readers.names);
    const n = values.length;
    readable = page.readers.unowned ? ` AND (d.readers IS NULL OR d.readers && $${n}::text[])` : ` AND d.readers && $${n}::text[]`;
    rowReadable = page.readers.unowned ? ` AND (m."_rperm" IS NULL OR m."_rperm" && $${n}::text[])` : ` AND m."_rperm" && $${n}::text[]`;
  }
  const order = page.order.map((column, i) => {
    values.push(column);
    return `m.$${values.length}:name ${i === 0 ? 'DESC' : 'ASC'}`;
  }).join(', ');
  const sql = `SELECT m.* FROM $1:name m WHERE m."objectId" IN (
      SELECT d.row_id FROM cloud_day_rows d
      WHERE d.table_name = $1 AND d.board = $2 AND d.updated_at > $3::timestamptz${readable}
      ORDER BY d.rank DESC, d.created_at, d.row_id LIMIT $4)
    AND m.$5:name = $2 AND m."updatedAt" > $3::timestamptz${rowReadable}
    ORDER BY ${order} LIMIT $6 OFFSET $7`;
  return { sql, values };
}

// From now on a daily page of a board table reads the day's rows; every other find runs as before.
function watchPages(appId, schema) {
  const adapter = Config.get(appId).database.adapter;
  const boards = planned(schema);
  const find = adapter.find.bind(adapter);
  adapter.find = (className, classSchema, query, options) => {
    const board = boards.get(className);
    const page = board ? dailyPage(board, query, options) : null;
    if (!page) return find(className, classSchema, query, options);
    const { sql, values } = pageStatement(className, board, page);
    return adapter._client.any(sql, values).then(
      rows => rows.map(row => adapter.postgresObjectToParseObject(className, row, classSchema)),
      error => {
        // The table or a column not made yet (as the plain find answers none), or the day's rows not made yet.
        if (error && (error.code === '42P01' || error.code === '42703')) return find(className, classSchema, query, options);
        throw error;
      });
  };
}

module.exports = { prepare, purge, watchPages, planned, dailyPage, keptHours };
