// What a client's row write (POST or PUT of /classes/NAME) is answered, beyond parse-server's own answer:
//
// - A refusal for one column names it in a member of its own, "column", beside "code" and "error", so a
//   client leaves that key out and sends the rest, whatever the wording. The save checks (cloud/*.js)
//   note the column with naming() before they throw; parse-server's error answer then carries it.
// - A write carries a request id (the X-Parse-Request-Id header). parse-server's idempotency option takes
//   each id once, before the write, and answers any later request with it 159 "Duplicate request"; this
//   keeps the answer the first one got, for its user, and answers the same id with it when it comes again,
//   so a client that lost the answer of an insert that landed gets the row's id instead of a second row.
//   An id still running, or whose write failed in the database itself, stays 159 (outcome unknown).
'use strict';

const store = require('./store');

// How long an answer is kept: as long as parse-server keeps the id (its idempotency ttl).
const keptSeconds = 3600;

// A request id the database can key: the game's client sends 32 hexadecimal digits.
const requestIdForm = /^[A-Za-z0-9_-]{1,128}$/;

// The column each refusal in flight names, by the request's header object (the save checks see the same one).
const refusedColumns = new WeakMap();

// Notes the column a save check refuses, then gives back its error to throw.
function naming(request, column, error) {
  if (request && request.headers && typeof column === 'string') refusedColumns.set(request.headers, column);
  return error;
}

const writes = method => method === 'POST' || method === 'PUT';

// The user an answer is kept for: the signed-in user, '' for the public side; undefined before parse-server
// authenticated the request (its own early refusals), or for the master key, whose answers are not kept.
function userKey(req) {
  if (!req.auth || req.auth.isMaster) return undefined;
  return req.auth.user ? req.auth.user.id : '';
}

function guard(log = console.error) {
  return (req, res, next) => {
    // The route and the method (after a "_method" override) as parse-server will run them (requests.js).
    const cloud = req.cloud;
    if (!cloud || cloud.route !== 'classes' || !writes(cloud.method)) return next();
    const requestId = req.headers['x-parse-request-id'];
    if (requestId !== undefined && !(typeof requestId === 'string' && requestIdForm.test(requestId))) {
      res.status(400).json({ code: 107, error: 'X-Parse-Request-Id must be 1 to 128 letters, digits, "-" or "_"' });
      return;
    }
    const send = res.json.bind(res);
    res.json = body => {
      res.json = send;
      const column = refusedColumns.get(req.headers);
      if (column !== undefined && body && typeof body === 'object' && typeof body.code === 'number') body = { ...body, column };
      const user = userKey(req);
      if (requestId === undefined || user === undefined) return send(body);
      if (body && body.code === 159) {
        store.keptAnswer(requestId, user, keptSeconds * 1000).then(kept => {
          if (!kept) return send(body);
          res.status(kept.status);
          return send(kept.reply);
        }, () => send(body));
        return res;
      }
      // The database's own failures are no answer to keep: the write may be sent again.
      if (res.statusCode >= 500) return send(body);
      store.keepAnswer(requestId, user, res.statusCode, body, keptSeconds * 1000)
        .catch(error => log('cloud server: an answer was not kept for its request id:', error.message))
        .then(() => send(body));
      return res;
    };
    next();
  };
}

module.exports = { guard, naming, keptSeconds };
