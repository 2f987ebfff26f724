// What a row may claim about whose it is (server/schema.json): a column of "ownerPointers" points
// only at a row of the same cloud user, and a value of an "ownerBoundColumns" column belongs to the
// cloud user whose row first carried it. The rows' access lists keep other users from changing a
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

function checker(name, table) {
  const pointers = table.ownerPointers || [];
  const bound = table.ownerBoundColumns || [];
  if (pointers.length === 0 && bound.length === 0) return null;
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
  };
}

module.exports = { checker, ownedBy };
