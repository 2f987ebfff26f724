// The columns a client may write to a table and the type of each: the schema's declared columns and,
// for the progress store, the patterns of the keys built from ids (server/schema.json, generated from
// the game's key definitions). A column outside the list, or a value of another type, is refused for
// that writer alone: no client types a column for every other player or adds columns at will. A
// pattern's group "id" is the id inside the name (an event's score, an achievement's flags): a new
// column of it must name an id the cloud knows (the table's knownIds: the game's own ids, or a value of
// a seeded table's id column, with or without a variant), so no writer fills the table with made-up
// ids; a column the table has already goes on. A new column must fit in the table's column budget, and
// those of id patterns (and of open columns) count against the writer's own (server/budget.js). Each
// refusal names its column (server/writes.js). Engine.Cloud.EmbeddedCloudDatabase checks the same.
'use strict';

const { maxNameLength } = require('../uploads');
const store = require('../store');
const budget = require('../budget');
const { naming } = require('../writes');

const { builtIn } = budget;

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

// A function that tells whether an id is one the cloud knows.
function knownIdsOf(table) {
  const known = table.knownIds;
  if (!known) return null;
  const fixed = new Set(known.ids || []);
  const found = new Map();
  return async id => {
    const ids = sources(known, id);
    if (ids.some(source => fixed.has(source))) return true;
    if ((found.get(id) || 0) > Date.now()) return true;
    for (const [source, sourceColumn] of Object.entries(known.tables || {})) {
      if (await store.holdsValue(source, sourceColumn, ids)) {
        found.set(id, Date.now() + knownForMs);
        return true;
      }
    }
    return false;
  };
}

// The save check of one table; it answers the new columns that count against the writer's budget, for
// takeNewColumns once the other checks have passed.
function checker(name, table) {
  const rules = rulesOf(table);
  const isKnown = knownIdsOf(table);
  const refuse = (request, column, code, text) => naming(request, column, new Parse.Error(code, text));
  return async request => {
    const object = request.object;
    const valued = column => !builtIn.has(column) && object.get(column) !== undefined && object.get(column) !== null;
    const fresh = new Set(await budget.newColumns(name, object.dirtyKeys().filter(valued)));
    const made = [];
    // The new columns this write takes room for in the table, at once once its other checks passed.
    const wanted = [];
    for (const column of object.dirtyKeys()) {
      if (builtIn.has(column)) continue;
      const { type: expected, id } = rules(column);
      if (expected === null)
        throw refuse(request, column, Parse.Error.OPERATION_FORBIDDEN, `Permission denied for add field on class ${name}: ${column} is not one of its columns.`);
      if (!valued(column)) continue;
      if (fresh.has(column)) {
        // A column the table has goes on whatever its id; a new one must name an id the cloud knows, and fit in the table.
        if (id !== undefined && isKnown && !(await isKnown(id)))
          throw refuse(request, column, Parse.Error.OPERATION_FORBIDDEN, `Permission denied for add field on class ${name}: ${column} names ${id}, no id the cloud knows.`);
        wanted.push(column);
        if (id !== undefined || expected === undefined) made.push(column);
      }
      if (expected === undefined) continue;
      const actual = typeOf(object.get(column));
      if (actual !== expected)
        throw refuse(request, column, Parse.Error.INCORRECT_TYPE, `schema mismatch for ${name}.${column}; expected ${expected} but got ${actual}`);
    }
    // Taken now, and given back if a later check or the database refuses the write (server/writes.js).
    const past = await budget.reserveColumns(name, wanted, request.headers);
    if (past !== null) {
      const full = budget.tableFull(name, past);
      throw refuse(request, past, full.code, full.error);
    }
    return made;
  };
}

// Counts the writer's new columns against its budget, or refuses the write naming the first past it.
async function takeNewColumns(request, name, made) {
  const refused = await budget.takeNewColumns(name, request.user.id, made);
  if (refused) throw naming(request, refused.column, new Parse.Error(refused.code, refused.error));
}

module.exports = { checker, takeNewColumns, typeOf, builtIn };
