// The columns a client may write to a table and the type of each: the schema's declared columns and,
// for the progress store, the patterns of the keys built from ids (server/schema.json, generated from
// the game's key definitions). A column outside the list, or a value of another type, is refused for
// that writer alone: no client types a column for every other player or adds columns at will. A
// pattern's group "id" is the id inside the name (an event's score, an achievement's flags): a new
// column of it must name an id the cloud knows (the table's knownIds: the game's own ids, or a value of
// a seeded table's id column, with or without a variant), so no writer fills the table with made-up
// ids; a column the table has already goes on. Engine.Cloud.EmbeddedCloudDatabase checks the same.
'use strict';

const { maxNameLength } = require('../uploads');
const store = require('../store');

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

// A function from a column's name to its type and the id inside it: type undefined where the table
// takes any column (open columns), null for a column the table does not have.
function rulesOf(table) {
  const declared = table.columns || {};
  const patterns = Object.entries(table.columnPatterns || {}).map(([pattern, type]) => [new RegExp(pattern), type]);
  return column => {
    if (Object.prototype.hasOwnProperty.call(declared, column)) return { type: declared[column] };
    // PostgreSQL keeps 63 characters of a name: a longer one would land in the column of its first 63.
    if (column.length > maxNameLength) return { type: null };
    for (const [pattern, type] of patterns) {
      const match = pattern.exec(column);
      if (match) return { type, id: match.groups && match.groups.id };
    }
    return { type: table.openColumns ? undefined : null };
  };
}

// The ids an id may have been built from: itself, and itself without a variant it ends with.
function sources(known, id) {
  const list = [id];
  for (const variant of known.variants || [])
    if (variant && id.length > variant.length && id.endsWith(variant)) list.push(id.slice(0, -variant.length));
  return list;
}

// How long an id found in a seeded table is taken as known without asking again: a new seed restarts
// the server anyway, and a kept answer spares the database the query of every save of that key.
const knownForMs = 60 * 1000;

// A function that tells whether an id is one the cloud knows, or its column one the table has.
function knownIdsOf(name, table) {
  const known = table.knownIds;
  if (!known) return null;
  const fixed = new Set(known.ids || []);
  const found = new Map();
  const columns = new Set();
  return async (column, id) => {
    const ids = sources(known, id);
    if (ids.some(source => fixed.has(source))) return true;
    if ((found.get(id) || 0) > Date.now() || columns.has(column)) return true;
    if (await store.hasColumn(name, column)) {
      columns.add(column);
      return true;
    }
    for (const [source, sourceColumn] of Object.entries(known.tables || {})) {
      if (await store.holdsValue(source, sourceColumn, ids)) {
        found.set(id, Date.now() + knownForMs);
        return true;
      }
    }
    return false;
  };
}

function checker(name, table) {
  const rules = rulesOf(table);
  const isKnown = knownIdsOf(name, table);
  return async object => {
    for (const column of object.dirtyKeys()) {
      if (builtIn.has(column)) continue;
      const value = object.get(column);
      const { type: expected, id } = rules(column);
      if (expected === null)
        throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `Permission denied for add field on class ${name}: ${column} is not one of its columns.`);
      if (value === undefined || value === null || expected === undefined) continue;
      const actual = typeOf(value);
      if (actual !== expected)
        throw new Parse.Error(Parse.Error.INCORRECT_TYPE, `schema mismatch for ${name}.${column}; expected ${expected} but got ${actual}`);
      if (id !== undefined && isKnown && !(await isKnown(column, id)))
        throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `Permission denied for add field on class ${name}: ${column} names ${id}, no id the cloud knows.`);
    }
  };
}

module.exports = { checker, typeOf, builtIn };
