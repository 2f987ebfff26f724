// Cloud functions the game calls by name, and the row owners of the game's tables.
'use strict';

const path = require('path');
const { loadSchema } = require('../seed');
const columns = require('./columns');
const ownership = require('./ownership');
const bytes = require('./bytes');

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
    checkColumns(request.object);
    if (checkClaims) await checkClaims(request);
    if (writeBytes) await writeBytes(request);
    if (request.original) return;
    const acl = new Parse.ACL(request.user);
    if (table.read === 'public') acl.setPublicReadAccess(true);
    request.object.setACL(acl);
  });
}

// What the game does across players (the merge log, deleting the other record's rows after an
// account merge) must prove that the caller owns both records; until that check is defined, refuse.
const acrossPlayers = () => {
  throw new Parse.Error(Parse.Error.SCRIPT_FAILED, 'account merges are not accepted yet: the check that the caller owns both records is not defined');
};
Parse.Cloud.define('saveMergeLog', acrossPlayers);
Parse.Cloud.define('deleteMergedRows', acrossPlayers);
