// What a row may claim about whose it is (server/schema.json): a column of "ownerPointers" points
// only at a row of the same cloud user, and a value of an "ownerBoundColumns" column belongs to the
// cloud user whose row first carried it, and a value of a "gameServicesColumns" column is the
// game-services identity the writing user is linked to (by a verified identity token, server/identity.js).
// The rows' access lists keep other users from changing a
// row; these checks keep them from making rows that claim to be another player's.
'use strict';

function ownedBy(row, user) {
  const acl = row.getACL();
  return Boolean(acl && acl.getWriteAccess(user.id));
}

// Whether some user may write the row: a row from before the access rules has no owner and binds nobody.
function owned(row) {
  const acl = row.getACL();
  return Boolean(acl && Object.keys(acl.permissionsById).some(id => id !== '*' && !id.startsWith('role:') && acl.getWriteAccess(id)));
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
        throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `${name}.${column} points only at a row of the same user`);
    }
    for (const column of bound) {
      if (!object.dirty(column)) continue;
      const value = object.get(column);
      if (value === undefined || value === null || value === '') continue;
      const rows = await new Parse.Query(name).equalTo(column, value).limit(100).find({ useMasterKey: true });
      for (const row of rows) {
        if (row.id !== object.id && owned(row) && !ownedBy(row, request.user))
          throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `this ${column} belongs to another user`);
      }
    }
    for (const column of identities) {
      if (!object.dirty(column)) continue;
      const value = object.get(column);
      if (value === undefined || value === null || value === '') continue;
      if (await linkedIdentity(request.user) !== value)
        throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `${name}.${column} is accepted only from the user linked to that game-services identity`);
    }
  };
}

module.exports = { checker, ownedBy };
