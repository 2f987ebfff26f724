// The row request of a client request, for the guards that look at rows before parse-server does: a
// request to /classes/NAME or /classes/NAME/ID, with the method parse-server will run it as (a POST
// carrying "_method" counts as that method), its table and its body, as server/requests.js read them.
// /batch is refused before any guard, so a request carries one row request at most.
'use strict';

// Whether a request of this method writes a row (an insert or an update).
const isWrite = method => method === 'POST' || method === 'PUT';

// A middleware that hands a row request to handle(req, res, next, row), row being { method, write, table,
// body }; every other request goes on untouched.
function rowGuard(handle) {
  return (req, res, next) => {
    const cloud = req.cloud;
    if (!cloud || cloud.route !== 'classes' || cloud.parts.length < 2) return next();
    handle(req, res, next, { method: cloud.method, write: isWrite(cloud.method), table: cloud.parts[1], body: cloud.body });
  };
}

module.exports = { rowGuard, isWrite };
