// What a row may claim about whose it is (server/schema.json): a column of "ownerPointers" points
// only at a row of the same cloud user, and a value of an "ownerBoundColumns" column belongs to the
// cloud user whose row first carried it (until that user's last row with it is deleted; kept in the
// database's binding table, server/store.js), and a value of a "gameServicesColumns" column is the
// game-services identity the writing user is linked to (by a verified identity token, server/identity.js).
// The rows' access lists keep other users from changing a
// row; these checks keep them from making rows that claim to be another player's.
'use strict';

const store = require('../store');
const quota = require('./quota');
const { naming } = require('../writes');

function ownedBy(row, user) {
  const acl = row.getACL();
  return Boolean(acl && acl.getWriteAccess(user.id));
}

// The game-services identity the user is linked to, or null; the auth data is read with the master key,
// since a client's own view of its user row need not carry it.
async function linkedIdentity(user) {
  const row = await new Parse.Query(Parse.User).get(user.id, { useMasterKey: true }).catch(() => null);
  const linked = row && row.get('authData') && row.get('authData').gameservices;
  return linked && typeof linked.id === 'string' ? linked.id : null;
}

function checker(name, table) {
  const pointers = table.ownerPointers || [];
  const bound = table.ownerBoundColumns || [];
  const identities = table.gameServicesColumns || [];
  if (pointers.length === 0 && bound.length === 0 && identities.length === 0) return null;
  return async request => {
    const object = request.object;
    for (const column of pointers) {
      if (!object.dirty(column)) continue;
      const pointer = object.get(column);
      if (!pointer) continue;
      const target = await new Parse.Query(pointer.className).get(pointer.id, { useMasterKey: true }).catch(() => null);
      if (!target || !ownedBy(target, request.user))
        throw naming(request, column, new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `${name}.${column} points only at a row of the same user`));
    }
    for (const column of bound) {
      if (!object.dirty(column)) continue;
      const value = object.get(column);
      if (value === undefined || value === null || value === '') continue;
      // The binding table's key decides: of users writing one new value at once, exactly one gets it
      // (counted in its stored bytes, quota.js).
      if (typeof value !== 'string' || await quota.bind(name, column, value, request.user) !== request.user.id)
        throw naming(request, column, new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `this ${column} belongs to another user`));
    }
    for (const column of identities) {
      if (!object.dirty(column)) continue;
      const value = object.get(column);
      if (value === undefined || value === null || value === '') continue;
      if (await linkedIdentity(request.user) !== value)
        throw naming(request, column, new Parse.Error(Parse.Error.OPERATION_FORBIDDEN,
          `${name}.${column} is accepted only from the user linked to that game-services identity`));
    }
  };
}

// The owner of a row: the one user its access list lets write it, or null (a row from before the access rules).
function ownerOf(row) {
  const acl = row.getACL();
  if (!acl) return null;
  const id = Object.keys(acl.permissionsById).find(key => key !== '*' && !key.startsWith('role:') && acl.getWriteAccess(key));
  return id || null;
}

// After a row is deleted: its bound values go free once no other row of its owner carries them, but for
// the kept ones (a photo id stays its owner's, as the owner's player row still names it).
function releaser(name, table) {
  const kept = new Set(table.keptBoundColumns || []);
  const bound = (table.ownerBoundColumns || []).filter(column => !kept.has(column));
  if (bound.length === 0) return null;
  return async request => {
    const owner = ownerOf(request.object);
    if (!owner) return;
    for (const column of bound) {
      const value = request.object.get(column);
      if (typeof value === 'string' && value !== '') await store.releaseUnheld(name, column, value, owner);
    }
  };
}

module.exports = { checker, releaser, ownedBy, ownerOf };
