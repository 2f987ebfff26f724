// Queries the server's database would answer by accident: a matches-query ($inQuery, $notInQuery) on a
// column that holds no pointers fails inside the database (an internal error) for some column types and
// answers rows or a type error for others. Such a query is refused here with one answer, as the game's
// embedded database refuses it: 102, "only pointers match queries".
'use strict';

const express = require('express');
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

function queryGuard(mountPath, appId) {
  const json = express.json({ type: () => true, limit: '20mb' });
  const typeOf = async (className, column) => {
    const database = Config.get(appId).database.adapter._client;
    const row = await database.oneOrNone('SELECT "schema" FROM "_SCHEMA" WHERE "className" = $1', [className]);
    const field = row && row.schema && row.schema.fields ? row.schema.fields[column] : undefined;
    return field ? field.type : null;
  };
  return (req, res, next) => {
    if (!req.path.startsWith(mountPath + '/classes/')) return next();
    const className = decodeURIComponent(req.path.slice((mountPath + '/classes/').length).split('/')[0]);
    json(req, res, error => {
      if (error) return next(error);
      const body = req.body && typeof req.body === 'object' ? req.body : {};
      const method = typeof body._method === 'string' ? body._method.toUpperCase() : req.method;
      if (method !== 'GET') return next();
      let where = method === req.method ? req.query.where : body.where;
      if (typeof where === 'string') {
        try {
          where = JSON.parse(where);
        } catch {
          return next();
        }
      }
      const found = matches(className, where);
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
      }, next);
    });
  };
}

module.exports = { queryGuard };
