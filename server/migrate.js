// The one-time migration of a state kept from before the access rules: its rows of the tables that
// players write have no owner (no access list), so any signed-in user could read, change and delete
// them. Such a row becomes the master key's alone, readable by everyone only where the table is
// public; its player's game, finding its row no longer writable, inserts an owned row with the same
// values and goes on there. A row that has an access list is left as it is, so this runs at every
// start and changes nothing the second time.
'use strict';

const Config = require('parse-server/lib/Config');

async function migrateOwnerlessRows(appId, schema, log = console.log) {
  const database = Config.get(appId).database.adapter._client;
  for (const [name, table] of Object.entries(schema.tables)) {
    if (table.write !== 'owner') continue;
    const exists = await database.one('SELECT to_regclass($1) IS NOT NULL AS present', [`"${name}"`]);
    if (!exists.present) continue;
    const readers = table.read === 'public' ? ['*'] : [];
    const done = await database.result(
      'UPDATE $1:name SET "_rperm" = $2::text[], "_wperm" = $3::text[] WHERE "_wperm" IS NULL',
      [name, readers, []]);
    if (done.rowCount > 0) log(`cloud server: ${done.rowCount} row(s) of ${name} from before the access rules are now the master key's`);
  }
}

module.exports = { migrateOwnerlessRows };
