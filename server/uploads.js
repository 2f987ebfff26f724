// What a row write may carry, from any client: names the database keeps whole, and values of a
// bounded size. PostgreSQL keeps 63 characters of a name and cuts the rest, so two longer column names
// that share their first 63 characters would land in one column that no list knows; a photo larger
// than the game decodes, or a huge text, would be downloaded by every viewer for nothing. The game's
// client refuses such names at the call (Engine.Cloud.CloudNames); the embedded default refuses such
// values with the same answer (Engine.Cloud.CloudLimits).
'use strict';

const rows = require('./rows');
const { refusal } = require('./answers');

// The database's longest name.
const maxNameLength = 63;
// A byte array (a photo): the most the game decodes (PhotoLoader.MaxPhotoBytes).
const maxBytesValue = 1024 * 1024;
// A text, in UTF-8, and a list or map value, in its JSON form.
const maxTextValue = 64 * 1024;

// Why a column's value is too large, or null.
function oversized(column, value) {
  if (typeof value === 'string') {
    return Buffer.byteLength(value, 'utf8') > maxTextValue
      ? refusal(116, `the text of column ${column} is over ${maxTextValue} bytes, the most a text value may hold`, column) : null;
  }
  if (!value || typeof value !== 'object') return null;
  if (value.__type === 'Bytes' && typeof value.base64 === 'string') {
    const length = Math.floor(value.base64.length * 3 / 4) - (value.base64.endsWith('==') ? 2 : value.base64.endsWith('=') ? 1 : 0);
    return length > maxBytesValue
      ? refusal(116, `the byte array of column ${column} is over ${maxBytesValue} bytes, the largest photo the game decodes`, column) : null;
  }
  // An operation ({"__op": ...}) carries its own objects: they are measured as a whole, as a map is.
  return Buffer.byteLength(JSON.stringify(value), 'utf8') > maxTextValue
    ? refusal(116, `the value of column ${column} is over ${maxTextValue} bytes in its JSON form, the most a list or map value may hold`, column) : null;
}

function checkBody(body) {
  if (!body || typeof body !== 'object' || Array.isArray(body)) return null;
  for (const [column, value] of Object.entries(body)) {
    if (column.length > maxNameLength)
      return refusal(105, `Invalid field name: ${column.slice(0, maxNameLength)}... is longer than the ${maxNameLength} characters the database keeps.`);
    const large = oversized(column, value);
    if (large) return large;
  }
  return null;
}

// Refuses a row write with a name longer than the database keeps (table or
// column, 103 or 105) or a value over its limit (116); requests with the master key (the seeding) pass.
function rowGuard() {
  return rows.rowGuard((req, res, next, row) => {
    if (req.cloud.master || !row.write) return next();
    if (row.table.length > maxNameLength) {
      res.status(400).json(refusal(103, `Invalid class name: ${row.table.slice(0, maxNameLength)}... is longer than the ${maxNameLength} characters the database keeps.`));
      return;
    }
    const refused = checkBody(row.body);
    if (refused) {
      res.status(400).json(refused);
      return;
    }
    next();
  });
}

module.exports = { rowGuard, maxNameLength, maxBytesValue, maxTextValue };
