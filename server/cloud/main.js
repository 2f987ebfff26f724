// Cloud functions the game calls by name, and the row owners of the game's tables.
'use strict';

const path = require('path');
const { loadSchema } = require('../seed');
const columns = require('./columns');
const ownership = require('./ownership');
const bytes = require('./bytes');
const quota = require('./quota');
const identity = require('../identity');

// The cloud code's own requests go over HTTP to this process: they carry its mark, so the request queue
// lets them by within the place of the client request that made them (server/requests.js).
Parse.CoreManager.set('REQUEST_HEADERS', require('../requests').ownRequestHeaders());

const schema = loadSchema(process.env.CLOUD_SCHEMA_FILE || path.join(__dirname, '..', 'schema.json'));

// The server's clock, for timed events and leaderboards that must not follow the device clock.
// ISO 8601 in UTC with the "Z" designator, millisecond precision.
Parse.Cloud.define('getUtcTime', () => new Date().toISOString());

// Every row a client writes belongs to the signed-in user who inserted it: the row's access list lets
// only that user change or delete it, and lets everyone read it where the table is public.
for (const [name, table] of Object.entries(schema.tables)) {
  if (table.write !== 'owner') continue;
  const checkColumns = columns.checker(name, table);
  const checkClaims = ownership.checker(name, table);
  const writeBytes = bytes.writer(name, table);
  Parse.Cloud.beforeSave(name, async request => {
    if (request.master) return;
    if (!request.user) throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, 'sign in first');
    if (request.original && request.object.dirty('ACL'))
      throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, 'a row keeps its owner');
    const made = await checkColumns(request);
    // Measured before the byte-array writer takes its columns out of the update; what it counted goes
    // back when the write is refused after it, here or by the database (server/writes.js).
    await quota.check(request);
    await columns.takeNewColumns(request, name, made);
    if (checkClaims) await checkClaims(request);
    if (writeBytes) await writeBytes(request);
    if (request.original) return;
    const acl = new Parse.ACL(request.user);
    if (table.read === 'public') acl.setPublicReadAccess(true);
    request.object.setACL(acl);
  });
  Parse.Cloud.afterSave(name, quota.saved);
  const release = ownership.releaser(name, table);
  Parse.Cloud.afterDelete(name, async request => {
    await quota.deleted(request);
    if (release) await release(request);
  });
}

// What an account choice does across two players' cloud users (reading the other player's
// preferences, the "Merged" row, deleting the merged player's rows) goes through these functions. The
// caller is signed in as one of the two users and hands the game-services identity token of the
// account: it is checked as the sign-in checks it (server/identity.js) and must be linked to the
// other user, and only the rows of those two users are touched. Every refusal is 141 and changes nothing.
const identityOptions = identity.optionsFromEnvironment();

const refuse = why => {
  throw new Parse.Error(Parse.Error.SCRIPT_FAILED, why);
};

const text = (params, name) => (typeof params[name] === 'string' ? params[name] : '');

// The other user's id, proven by the token; null for a master-key call.
async function otherUser(request) {
  if (request.master) return null;
  if (!request.user) refuse('sign in first');
  if (!identityOptions) refuse('the game-services identity token is refused: this server checks none');
  let subject;
  try {
    subject = await identity.verifyOnce(text(request.params, 'identityToken'), identityOptions);
  } catch (error) {
    refuse(error.message);
  }
  const linked = await new Parse.Query(Parse.User).equalTo('authData.gameservices.id', subject).first({ useMasterKey: true });
  if (!linked || linked.id === request.user.id) refuse('the game-services identity is not linked to another player\'s cloud user');
  return { user: linked, subject };
}

// The row's owner must be one of the given users (ids); a missing row passes, as nothing is touched.
async function requireOwner(request, table, objectId, owners) {
  if (request.master || !objectId) return null;
  const row = await new Parse.Query(table).get(objectId, { useMasterKey: true }).catch(() => null);
  if (row && !owners.some(id => ownership.ownedBy(row, { id }))) refuse(`a row of ${table} belongs to neither player`);
  return row;
}

Parse.Cloud.define('readMergedPrefs', async request => {
  const other = await otherUser(request);
  const rows = await new Parse.Query('CloudPrefs_Android').equalTo('player_id', text(request.params, 'player_id'))
    .descending('version').limit(100).find({ useMasterKey: true });
  for (const row of rows) {
    if (other && !ownership.ownedBy(row, other.user)) continue;
    const columns = { objectId: row.id };
    for (const [key, value] of Object.entries(row.toJSON())) {
      if (['objectId', 'createdAt', 'updatedAt', 'ACL'].includes(key)) continue;
      if (['string', 'number', 'boolean'].includes(typeof value)) columns[key] = value;
    }
    return JSON.stringify(columns);
  }
  return '';
});

Parse.Cloud.define('saveMergeLog', async request => {
  const other = await otherUser(request);
  const owners = other ? [request.user.id, other.user.id] : [];
  await requireOwner(request, 'PlayerInfo_Android', text(request.params, 'lOID'), owners);
  await requireOwner(request, 'PlayerInfo_Android', text(request.params, 'sOID'), owners);
  const row = new Parse.Object('Merged');
  for (const [key, value] of Object.entries(request.params)) {
    if (key !== 'identityToken') row.set(key, value);
  }
  await row.save(null, { useMasterKey: true });
  return row.id;
});

Parse.Cloud.define('deleteMergedRows', async request => {
  const other = await otherUser(request);
  const owners = other ? [other.user.id] : [];
  const wanted = [];
  if (text(request.params, 'playerRow')) wanted.push(['PlayerInfo_Android', text(request.params, 'playerRow')]);
  if (text(request.params, 'prefsRow')) wanted.push(['CloudPrefs_Android', text(request.params, 'prefsRow')]);
  const scores = Array.isArray(request.params.scoreRows) ? request.params.scoreRows : [];
  for (const id of scores) if (typeof id === 'string' && id) wanted.push(['GameScore_Android', id]);
  // Every row is checked before any goes.
  const rows = [];
  for (const [table, id] of wanted) {
    const row = request.master
      ? await new Parse.Query(table).get(id, { useMasterKey: true }).catch(() => null)
      : await requireOwner(request, table, id, owners);
    if (row) rows.push(row);
  }
  for (const row of rows) await row.destroy({ useMasterKey: true });
  // The merged player is the caller's from now on: the account's next device signs in to it.
  if (other) {
    const linkedAt = new Date().toISOString();
    other.user.set('authData', { gameservices: null });
    await other.user.save(null, { useMasterKey: true });
    const caller = await new Parse.Query(Parse.User).get(request.user.id, { useMasterKey: true });
    caller.set('authData', { gameservices: { id: other.subject, linkedAt } });
    await caller.save(null, { useMasterKey: true });
  }
  return String(rows.length);
});
