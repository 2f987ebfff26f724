// Queries the server's database would answer by accident: a matches-query ($inQuery, $notInQuery) on a
// column that holds no pointers fails inside the database (an internal error) for some column types and
// answers rows or a type error for others. Such a query is refused here with one answer, as the game's
// embedded database refuses it: 102, "only pointers match queries".
'use strict';

const Config = require('parse-server/lib/Config');

const matchOperators = ['$inQuery', '$notInQuery'];

// The [column, subquery] pairs of every matches-condition in a where clause, its $or/$and branches and
// the subqueries themselves included, with the table each column belongs to.
function matches(className, where, found = []) {
  if (!where || typeof where !== 'object' || Array.isArray(where)) return found;
  for (const [column, condition] of Object.entries(where)) {
    if ((column === '$or' || column === '$and' || column === '$nor') && Array.isArray(condition)) {
      for (const branch of condition) matches(className, branch, found);
      continue;
    }
    if (!condition || typeof condition !== 'object') continue;
    for (const operator of matchOperators) {
      const inner = condition[operator];
      if (!inner || typeof inner !== 'object') continue;
      found.push({ className, column });
      if (typeof inner.className === 'string') matches(inner.className, inner.where, found);
    }
  }
  return found;
}

// The query is the one parse-server runs (server/requests.js): a GET, or a POST with "_method" GET,
// whose where clause comes from the query string or, when that has none, from the body.
function queryGuard(appId) {
  const typeOf = async (className, column) => {
    const database = Config.get(appId).database.adapter._client;
    const row = await database.oneOrNone('SELECT "schema" FROM "_SCHEMA" WHERE "className" = $1', [className]);
    const field = row && row.schema && row.schema.fields ? row.schema.fields[column] : undefined;
    return field ? field.type : null;
  };
  return (req, res, next) => {
    const cloud = req.cloud;
    if (!cloud || cloud.route !== 'classes' || cloud.parts.length < 2 || cloud.method !== 'GET') return next();
    let where = cloud.query.where !== undefined ? cloud.query.where : cloud.body.where;
    if (typeof where === 'string') {
      try {
        where = JSON.parse(where);
      } catch {
        return next();
      }
    }
    const found = matches(cloud.parts[1], where);
    if (found.length === 0) return next();
    (async () => {
      for (const { className: table, column } of found) {
        const type = await typeOf(table, column);
        // A column the table never had matches no row, as any condition on it does.
        if (type !== null && type !== 'Pointer') return `query matches ${table}.${column} (${type}) with a query; only pointers match queries`;
      }
      return null;
    })().then(refusal => {
      if (refusal === null) return next();
      res.status(400).json({ code: 102, error: refusal });
    }).catch(next);
  };
}

module.exports = { queryGuard };
