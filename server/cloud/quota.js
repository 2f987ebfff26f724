// Each cloud user's stored bytes in the game's tables: every row it owns counted in its JSON form (byte
// arrays as base64), and every value bound to it (a player id, a photo id: ownership.js) at its length
// in UTF-8 plus store.boundValueBytes, kept as a running total in the database (server/store.js). A
// write that would take its user past the quota fails for that user alone (116). The check and the add
// are one statement, so writes sent at once never pass the quota together; a growing write is counted
// at its check, and given back when it is refused after it, by a later check or by the database
// (server/writes.js gives it back before the answer leaves). One that shrinks what the user stores
// always goes (counted once it is saved), so a user at the quota can make room. A bound value holds at
// most maxBoundValue bytes, which its binding's key keeps whole.
// Engine.Cloud.CloudLimits holds the same figures for the embedded default.
'use strict';

const store = require('../store');
const { counting } = require('../writes');
const { builtIn } = require('./columns');

const storedBytesPerUser = 4 * 1024 * 1024;
const maxBoundValue = 512;

// ownership.js requires this file (for bind), so it is required here when first used.
const ownerOf = row => require('./ownership').ownerOf(row);

function sizeOf(object) {
  if (!object) return 0;
  const columns = {};
  for (const [key, value] of Object.entries(object.toJSON())) {
    if (!builtIn.has(key) && value !== null && value !== undefined) columns[key] = value;
  }
  return Buffer.byteLength(JSON.stringify(columns), 'utf8');
}

function pastQuota(total) {
  return new Parse.Error(116, `this write would take the user's stored rows and ids to ${total} bytes, past its quota of ${storedBytesPerUser}`);
}

// Where an update's shrink waits for afterSave: a batch's writes share one context, a row's id tells them apart.
const shrinkKey = id => `storedBytesShrink:${id}`;

// Before a client's save: counts what a growing write adds, or refuses it past the quota; what it
// counted goes back if the write is refused after all (counting). An update's shrink is left for afterSave.
async function check(request) {
  const delta = sizeOf(request.object) - sizeOf(request.original);
  // Set for every update, so the key holds this write's own figure whatever context the client sent.
  if (request.original) request.context[shrinkKey(request.object.id)] = Math.min(delta, 0);
  if (delta <= 0) return;
  if (!(await store.takeStoredBytes(request.user.id, delta, storedBytesPerUser)))
    throw pastQuota(await store.storedBytes(request.user.id) + delta);
  counting(request, request.user.id, delta);
}

async function saved(request) {
  if (!request.original || !request.context) return;
  const shrink = request.context[shrinkKey(request.object.id)];
  const owner = ownerOf(request.object);
  if (typeof shrink === 'number' && shrink < 0 && owner) await store.addStoredBytes(owner, shrink);
}

async function deleted(request) {
  const owner = ownerOf(request.object);
  if (owner) await store.addStoredBytes(owner, -sizeOf(request.object));
}

// The user a value of an owner-bound column belongs to (ownership.js): the caller when nobody held it
// yet, whose stored bytes then count the binding. Refused past the quota, and for a value longer than a
// binding holds.
async function bind(table, column, value, user) {
  const length = Buffer.byteLength(value, 'utf8');
  if (length > maxBoundValue)
    throw new Parse.Error(116, `the value of column ${column} is over ${maxBoundValue} bytes, the most a value that belongs to one user may hold`);
  const owner = await store.bind(table, column, value, user.id, storedBytesPerUser);
  if (owner === null) throw pastQuota(await store.storedBytes(user.id) + store.boundValueBytes + length);
  return owner;
}

module.exports = { check, saved, deleted, bind, storedBytesPerUser, maxBoundValue };
