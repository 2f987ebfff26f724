// parse-server's PostgreSQL adapter inserts a Bytes column but cannot update one of a stored row
// ("Postgres doesn't support update Bytes yet"), so a new photo over an old one would fail for ever.
// A client's update of such a column is written here, to that column of the row in the form the
// adapter stores (jsonb {"__type": "Bytes", "base64": ...}), only where the row's access list lets
// the caller write; the rest of the update then goes on through the server as usual.
'use strict';

const Config = require('parse-server/lib/Config');
const { stored } = require('../writes');

const base64 = /^(?:[A-Za-z0-9+/]{4})*(?:[A-Za-z0-9+/]{2}==|[A-Za-z0-9+/]{3}=)?$/;

function writer(name, table) {
  const columns = Object.entries(table.columns || {}).filter(([, type]) => type === 'Bytes').map(([column]) => column);
  if (columns.length === 0) return null;
  return async request => {
    if (!request.original) return;
    const object = request.object;
    const changed = columns.filter(column => {
      const value = object.dirty(column) ? object.get(column) : undefined;
      return value && value.__type === 'Bytes';
    });
    if (changed.length === 0) return;
    const database = Config.get(Parse.applicationId).database.adapter._client;
    const writers = ['*', request.user.id];
    for (const column of changed) {
      const value = object.get(column);
      if (typeof value.base64 !== 'string' || value.base64.length === 0 || !base64.test(value.base64))
        throw new Parse.Error(Parse.Error.INCORRECT_TYPE, 'This is not a valid Bytes');
      const done = await database.result(
        'UPDATE $1:name SET $2:name = $3 WHERE "objectId" = $4 AND "_wperm" && $5::text[]',
        [name, column, JSON.stringify({ __type: 'Bytes', base64: value.base64 }), object.id, writers]);
      if (done.rowCount !== 1) throw new Parse.Error(Parse.Error.OBJECT_NOT_FOUND, 'Object not found.');
      // In the row now, even if the database refuses the rest of the update: its bytes stay counted.
      stored(request);
    }
    object.revert(...changed);
  };
}

module.exports = { writer };
