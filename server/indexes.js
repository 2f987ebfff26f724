// The indexes of the look-ups the game makes (schema.json's "indexes", and the server's own: the session
// by its token, which every signed-in request resolves), so that no look-up scans a table that grows with
// the players. The first process makes them at its set-up for the tables there are; a table made later
// (parse-server makes the session table at the first sign-in, a new schema table at the set-up that
// brings it) gets them when any process makes it.
'use strict';

const crypto = require('crypto');
const Config = require('parse-server/lib/Config');

// A row's own columns, which every table has.
const builtIn = new Set(['objectId', 'createdAt', 'updatedAt']);

// parse-server's own tables that grow with the players, by the look-ups it makes on them itself: a
// request's session by its token, a user's sessions when it signs out or changes its secret.
const serverIndexes = {
  _Session: [['sessionToken'], ['user']],
};

// Every table's indexes, by table name: the schema's and the server's own.
function planned(schema) {
  const all = new Map(Object.entries(serverIndexes));
  for (const [name, table] of Object.entries(schema.tables)) {
    const indexes = table.indexes || [];
    for (const columns of indexes) {
      // A declared column or a built-in one: the table has each from the moment it is made.
      const known = c => /^-?[A-Za-z_][A-Za-z0-9_]*$/.test(c) && (builtIn.has(c.replace(/^-/, ''))
        || Object.prototype.hasOwnProperty.call(table.columns || {}, c.replace(/^-/, '')));
      if (!Array.isArray(columns) || columns.length === 0 || !columns.every(known))
        throw new Error(`schema: ${name} has an index of columns it does not declare: ${JSON.stringify(columns)}`);
    }
    if (indexes.length) all.set(name, indexes);
  }
  return all;
}

// An index's name: what it covers, cut to what PostgreSQL keeps, with a digest of the whole so two long
// ones never share a name.
function indexName(table, columns) {
  const whole = `cloud_index_${table}_${columns.map(c => c.replace(/^-/, '') + (c.startsWith('-') ? '_desc' : '')).join('_')}`;
  if (whole.length <= 63) return whole;
  const digest = crypto.createHash('sha256').update(whole).digest('hex').slice(0, 8);
  return `${whole.slice(0, 54)}_${digest}`;
}

function columnsSql(columns) {
  return columns.map(c => (c.startsWith('-') ? `"${c.slice(1)}" DESC` : `"${c}"`)).join(', ');
}

// Makes the table's indexes that are missing; a table not made yet, or a column it does not have yet, is
// left for later (its indexes come when it is made). Any other failure goes to `failed`.
async function indexTable(db, name, indexes, failed) {
  const exists = await db.one('SELECT to_regclass($1) IS NOT NULL AS present', [`"${name}"`]);
  if (!exists.present) return;
  for (const columns of indexes) {
    try {
      // Each in a transaction of its own (a savepoint inside the one that made the table), so a failure
      // leaves the rest as it was.
      await db.tx(t => t.none(`CREATE INDEX IF NOT EXISTS $1:name ON $2:name (${columnsSql(columns)})`, [indexName(name, columns), name]));
    } catch (error) {
      // Another process making the same index at once.
      if (error && (error.code === '42P07' || error.code === '23505')) continue;
      if (error && error.code === '42703') continue;
      failed(error, columns);
    }
  }
}

// The set-up: every table's indexes; one that cannot be made stops the start, as a unique key does.
async function prepare(appId, schema) {
  const db = Config.get(appId).database.adapter._client;
  for (const [name, indexes] of planned(schema))
    await indexTable(db, name, indexes, error => { throw error; });
}

// From now on a table this process makes gets its indexes as soon as it is made.
function watchNewTables(appId, schema) {
  const adapter = Config.get(appId).database.adapter;
  const tables = planned(schema);
  const createClass = adapter.createClass.bind(adapter);
  adapter.createClass = async (className, classSchema, conn) => {
    const made = await createClass(className, classSchema, conn);
    // Inside the transaction that made it, when there is one: no other connection sees the table before it
    // commits. A request that made a table is not failed for an index: logged, and the next set-up makes it.
    if (tables.has(className)) {
      await indexTable(conn || adapter._client, className, tables.get(className), (error, columns) =>
        console.warn(`cloud server: could not index ${className} (${columns.join(', ')}): ${error && error.message}`));
    }
    return made;
  };
}

module.exports = { prepare, watchNewTables, planned, indexName };
