// The columns a client may write to a table and the type of each: the schema's declared columns and,
// for the progress store, the patterns of the keys built from ids (server/schema.json, generated from
// the game's key definitions). A column outside the list, or a value of another type, is refused for
// that writer alone: no client types a column for every other player or adds columns at will.
'use strict';

const { maxNameLength } = require('../uploads');

const builtIn = new Set(['objectId', 'createdAt', 'updatedAt', 'ACL']);

function typeOf(value) {
  if (typeof value === 'string') return 'String';
  if (typeof value === 'number') return 'Number';
  if (typeof value === 'boolean') return 'Boolean';
  if (value instanceof Date) return 'Date';
  if (Array.isArray(value)) return 'Array';
  if (value instanceof Parse.Object) return `Pointer<${value.className}>`;
  if (value instanceof Parse.File) return 'File';
  if (value && value.__type === 'Bytes') return 'Bytes';
  if (value && value.__type === 'Pointer') return `Pointer<${value.className}>`;
  return 'Object';
}

// A function from a column's name to its type: undefined where the table takes any column (open
// columns), null for a column the table does not have.
function rulesOf(table) {
  const declared = table.columns || {};
  const patterns = Object.entries(table.columnPatterns || {}).map(([pattern, type]) => [new RegExp(pattern), type]);
  return column => {
    if (Object.prototype.hasOwnProperty.call(declared, column)) return declared[column];
    // PostgreSQL keeps 63 characters of a name: a longer one would land in the column of its first 63.
    if (column.length > maxNameLength) return null;
    for (const [pattern, type] of patterns) if (pattern.test(column)) return type;
    return table.openColumns ? undefined : null;
  };
}

function checker(name, table) {
  const rules = rulesOf(table);
  return object => {
    for (const column of object.dirtyKeys()) {
      if (builtIn.has(column)) continue;
      const value = object.get(column);
      const expected = rules(column);
      if (expected === null)
        throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `Permission denied for add field on class ${name}: ${column} is not one of its columns.`);
      if (value === undefined || value === null || expected === undefined) continue;
      const actual = typeOf(value);
      if (actual !== expected)
        throw new Parse.Error(Parse.Error.INCORRECT_TYPE, `schema mismatch for ${name}.${column}; expected ${expected} but got ${actual}`);
    }
  };
}

module.exports = { checker, typeOf };
