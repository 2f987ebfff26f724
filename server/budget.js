// The column budget. Every column is a column of the table in PostgreSQL, which keeps at most 1,600 a
// table (five of them the server's own), so a table takes at most columnsPerTable: a new column past it is
// refused for everyone, and a column the table has goes on. The keys built from ids (an event's score,
// progress and flags) are the columns no list bounds, so one user makes at most so many of them, in all and
// per window (kept in the database, so K server processes agree), and filling a table takes many users.
// Each refusal names its column, beside the code, so a client leaves that key out and sends the rest.
// Engine.Cloud.CloudLimits holds the same figures for the embedded default.
'use strict';

const crypto = require('crypto');
const store = require('./store');
const rows = require('./rows');
const { refusal } = require('./answers');

const columnsPerTable = 1500;
const newColumnsPerUser = 120;
const newColumnsPerUserPerWindow = 24;
const windowMs = 3600 * 1000;

// The server's own members of a row body, which make no column.
const builtIn = new Set(['objectId', 'createdAt', 'updatedAt', 'ACL']);

// Columns each table has, as far as this process has seen: a column never goes while the server runs.
const seen = new Map();

// The named columns the table does not have yet, in the order given.
async function newColumns(table, names) {
  const known = seen.get(table) || new Set();
  seen.set(table, known);
  const unknown = names.filter(name => !known.has(name));
  if (unknown.length === 0) return [];
  const present = await store.presentColumns(table, unknown);
  for (const name of present) known.add(name);
  return unknown.filter(name => !present.has(name));
}

function tableFull(table, column) {
  return refusal(119, `Permission denied for add field on class ${table}: ${column} is past the ${columnsPerTable} columns the table takes.`, column);
}

// The columns a table has or is about to have: those PostgreSQL counts (its own, without the server's
// five, and those dropped, which count against its 1,600 until the table is rewritten), and those writes in
// flight took room for that parse-server has not made yet (cloud_table_rooms: a row per write and column, so
// a column stays held while any write that wants it is in flight). A write that is refused after its room was
// taken gives it back before its answer leaves (giveBack, from server/writes.js), so one writer's refused
// writes hold no room from the others; a room whose write never answered (a process that stopped) goes after
// reservationMs.
const reservationMs = 60 * 1000;
let tablesReady = null;

function db() {
  return require('parse-server/lib/Config').get(Parse.applicationId).database.adapter._client;
}

function prepareTables() {
  tablesReady = tablesReady || db().none(`
    CREATE TABLE IF NOT EXISTS cloud_table_budgets (table_name text PRIMARY KEY);
    CREATE TABLE IF NOT EXISTS cloud_table_rooms (table_name text NOT NULL, column_name text NOT NULL, write_id text NOT NULL,
      made_at timestamptz NOT NULL DEFAULT now(), PRIMARY KEY (table_name, column_name, write_id))`)
    .catch(error => {
      // Another process made them at the same moment.
      if (error.code !== '23505' && error.code !== '42P07') {
        tablesReady = null;
        throw error;
      }
    });
  return tablesReady;
}

// The rooms each write in flight took, by the request's header object (the save checks see the same one).
const roomsTaken = new WeakMap();

// Takes room in the table for the new columns of one write, all or none, or names the first past the
// table's budget. One transaction that holds the table's budget row: writes at once, on any process,
// take room one after the other, each counting what those before it took, so the budget holds for all.
// The room is the write's (holder: its request's header object) until it is made or given back.
async function reserveColumns(table, names, holder) {
  if (names.length === 0) return null;
  await prepareTables();
  const writeId = crypto.randomUUID();
  const past = await db().tx(async t => {
    await t.none('INSERT INTO cloud_table_budgets (table_name) VALUES ($1) ON CONFLICT DO NOTHING', [table]);
    await t.one('SELECT table_name FROM cloud_table_budgets WHERE table_name = $1 FOR UPDATE', [table]);
    const made = new Set((await t.any(`
      SELECT attname FROM pg_attribute WHERE attrelid = to_regclass(quote_ident($1)) AND attnum > 0
        AND attname NOT IN ('objectId', 'createdAt', 'updatedAt', '_rperm', '_wperm')`, [table])).map(row => row.attname));
    await t.none(`DELETE FROM cloud_table_rooms WHERE table_name = $1 AND (column_name = ANY($2)
      OR made_at < now() - make_interval(secs => $3))`, [table, [...made], reservationMs / 1000]);
    const taken = new Set((await t.any('SELECT DISTINCT column_name FROM cloud_table_rooms WHERE table_name = $1', [table])).map(row => row.column_name));
    const pending = names.filter(name => !made.has(name));
    const fresh = pending.filter(name => !taken.has(name));
    const room = columnsPerTable - made.size - taken.size;
    // A table past its budget some other way has no room at all; a write whose new columns others took
    // room for already takes none, and holds them beside those writes.
    if (fresh.length > Math.max(0, room)) return fresh[Math.max(0, room)];
    if (pending.length > 0)
      await t.none('INSERT INTO cloud_table_rooms (table_name, column_name, write_id) SELECT $1, unnest($2::text[]), $3 ON CONFLICT DO NOTHING',
        [table, pending, writeId]);
    return null;
  });
  if (past === null && holder && typeof holder === 'object') {
    const rooms = roomsTaken.get(holder) || [];
    rooms.push({ table, writeId });
    roomsTaken.set(holder, rooms);
  }
  return past;
}

// Gives back the room a refused write took (holder: its request's header object), on every process at once.
async function giveBack(holder) {
  const rooms = holder && typeof holder === 'object' ? roomsTaken.get(holder) : undefined;
  if (!rooms) return;
  roomsTaken.delete(holder);
  for (const { table, writeId } of rooms)
    await db().none('DELETE FROM cloud_table_rooms WHERE table_name = $1 AND write_id = $2', [table, writeId]);
}

// Counts the user's new columns of keys built from ids, or names the first one past its budget (nothing is
// counted then), so a client that leaves it out sends the others again.
async function takeNewColumns(table, user, made, nowMs = Date.now()) {
  if (made.length === 0) return null;
  const held = await store.takeNewColumns(user, made.length, newColumnsPerUser, newColumnsPerUserPerWindow, windowMs, nowMs);
  if (held === null) return null;
  const totalRoom = Math.max(0, newColumnsPerUser - held.made);
  if (made.length > totalRoom)
    return refusal(119, `Permission denied for add field on class ${table}: ${made[totalRoom]} is past the ${newColumnsPerUser} new columns one user may make.`, made[totalRoom]);
  const windowRoom = Math.max(0, newColumnsPerUserPerWindow - held.inWindow);
  const column = made[Math.min(windowRoom, made.length - 1)];
  return refusal(155, `too many new columns by this user: ${column} is past the ${newColumnsPerUserPerWindow} one user may make in ${windowMs / 1000} s; try again later`, column);
}

// The columns a row body would make: its members with a value, but the server's own and removals.
function bodyColumns(body) {
  if (!body || typeof body !== 'object' || Array.isArray(body)) return [];
  return Object.entries(body)
    .filter(([name, value]) => !builtIn.has(name) && !name.startsWith('_') && value !== null && value !== undefined
      && !(typeof value === 'object' && value.__op === 'Delete'))
    .map(([name]) => name);
}

// The tables without a save check of their own (the conformance suite's scratch tables) meet the table
// budget here, before parse-server makes any column; the game's tables meet it in their save check.
// Either takes the write's room in one step of the database (reserveColumns).
function scratchGuard(isScratch) {
  return rows.rowGuard((req, res, next, row) => {
    if (req.cloud.master || !row.write || !isScratch(row.table)) return next();
    (async () => {
      const past = await reserveColumns(row.table, await newColumns(row.table, bodyColumns(row.body)), req.headers);
      return past === null ? null : tableFull(row.table, past);
    })().then(refused => (refused ? res.status(400).json(refused) : next()), next);
  });
}

module.exports = {
  columnsPerTable, newColumnsPerUser, newColumnsPerUserPerWindow, windowMs, builtIn,
  newColumns, tableFull, reserveColumns, giveBack, takeNewColumns, scratchGuard,
};
