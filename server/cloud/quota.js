// Each cloud user's stored bytes in the game's tables: every row it owns counted in its JSON form (byte
// arrays as base64), kept as a running total in the database (server/store.js) by the saves and deletes
// here. A write that would take its user past the quota fails for that user alone (116); one that
// shrinks what the user stores always goes, so a user at the quota can make room.
// Engine.Cloud.CloudLimits holds the same figure for the embedded default.
'use strict';

const store = require('../store');
const { ownerOf } = require('./ownership');
const { builtIn } = require('./columns');

const storedBytesPerUser = 4 * 1024 * 1024;

function sizeOf(object) {
  if (!object) return 0;
  const columns = {};
  for (const [key, value] of Object.entries(object.toJSON())) {
    if (!builtIn.has(key) && value !== null && value !== undefined) columns[key] = value;
  }
  return Buffer.byteLength(JSON.stringify(columns), 'utf8');
}

// Before a client's save: refuses a growing write past the quota and leaves the change for afterSave.
async function check(request) {
  const delta = sizeOf(request.object) - sizeOf(request.original);
  request.context.storedBytesDelta = delta;
  if (delta <= 0) return;
  const total = await store.storedBytes(request.user.id) + delta;
  if (total > storedBytesPerUser)
    throw new Parse.Error(116, `this write would take the user's stored rows to ${total} bytes, past its quota of ${storedBytesPerUser}`);
}

async function saved(request) {
  const delta = request.context && request.context.storedBytesDelta;
  const owner = ownerOf(request.object);
  if (typeof delta === 'number' && owner) await store.addStoredBytes(owner, delta);
}

async function deleted(request) {
  const owner = ownerOf(request.object);
  if (owner) await store.addStoredBytes(owner, -sizeOf(request.object));
}

module.exports = { check, saved, deleted, storedBytesPerUser };
