// What a client's row write (POST or PUT of /classes/NAME) is answered, beyond parse-server's own answer:
//
// - A refusal for one column names it in a member of its own, "column", beside "code" and "error", so a
//   client leaves that key out and sends the rest, whatever the wording. The save checks (cloud/*.js)
//   note the column with naming() before they throw; parse-server's error answer then carries it.
// - A refused write stores nothing, so the stored bytes its save check counted in the user's quota
//   (cloud/quota.js notes them with counting()) and the room its new columns took in the table
//   (budget.reserveColumns) go back before the answer leaves: a write refused by a later check, or by the
//   database after every check (a second row of a unique key), included.
// - A write carries a request id (the X-Parse-Request-Id header). parse-server's idempotency option takes
//   each id once, before the write, and answers any later request with it 159 "Duplicate request"; this
//   keeps the answer the first one got, for its user, and answers the same id with it when it comes again,
//   so a client that lost the answer of an insert that landed gets the row's id instead of a second row.
//   The same id with another write (another table, row, method or body) is refused (422, 107): that
//   write was not made. An id still running, or whose write failed in the database itself, stays 159
//   (outcome unknown). Only a signed-in user's write keeps its request id: one without a session (the
//   public side) gets no kept answer, so its id is taken off before parse-server sees it and nothing is
//   kept for it. Kept answers and ids go once past their time (purge).
// - A new column the database itself refuses because the table has PostgreSQL's most (1,600, a table
//   that got there past the column budget some other way) is answered as the budget's own refusal of
//   that column (budget.tableFull), so a client's leave-out works there too; parse-server would answer
//   a "could not add field" without the column.
'use strict';

const crypto = require('crypto');
const { AsyncLocalStorage } = require('async_hooks');
const store = require('./store');
const budget = require('./budget');
const { isWrite } = require('./rows');

// The write a request runs, as parse-server's storage adapter sees it: the column the database refused, if it did.
const writesInFlight = new AsyncLocalStorage();
// PostgreSQL's "tables can have at most 1600 columns".
const tooManyColumns = '54011';

// How long an answer is kept: as long as parse-server keeps the id (its idempotency ttl).
const keptSeconds = 3600;

// The paths parse-server takes request ids on (its idempotency option): every row write. parse-server
// matches them as written, but its router takes the name of a route in any case, so "classes" is matched
// so too: a write to /CLASSES/NAME is the same write.
const idempotentPaths = ['[Cc][Ll][Aa][Ss][Ss][Ee][Ss]/.*'];

// A request id the database can key: the game's client sends 32 hexadecimal digits.
const requestIdForm = /^[A-Za-z0-9_-]{1,128}$/;

// The column each refusal in flight names, by the request's header object (the save checks see the same one).
const refusedColumns = new WeakMap();

// The stored bytes each write in flight was counted for, and whose, by the request's header object.
const countedBytes = new WeakMap();

// Notes the column a save check refuses, then gives back its error to throw.
function naming(request, column, error) {
  if (request && request.headers && typeof column === 'string') refusedColumns.set(request.headers, column);
  return error;
}

// Notes the stored bytes a save check counted for the write in the user's quota: they go back if it is refused.
function counting(request, user, bytes) {
  if (request && request.headers && bytes > 0) countedBytes.set(request.headers, { user, bytes });
}

// Keeps a write's counted bytes counted whatever comes of it: a part of it went to the database on its own
// (a row's byte column, written by the save check itself), so a refusal after that stored something.
function stored(request) {
  if (request && request.headers) countedBytes.delete(request.headers);
}

// The user an answer is kept for: the signed-in user; undefined before parse-server authenticated the
// request (its own early refusals), for the master key and for the public side, whose answers are not kept.
function userKey(req) {
  if (!req.auth || req.auth.isMaster || !req.auth.user) return undefined;
  return req.auth.user.id;
}

// What makes two sends one write: the method, the row and the body, without the members that only carry
// the request (its identity, its "_method"), so a write sent again matches however it names its user.
function writeDigest(cloud) {
  const members = Object.entries(cloud.body).filter(([name]) => !name.startsWith('_'));
  return crypto.createHash('sha256').update(JSON.stringify([cloud.method, cloud.parts.slice(1), members]), 'utf8').digest('hex');
}

function guard(log = console.error) {
  return (req, res, next) => {
    // The route and the method (after a "_method" override) as parse-server will run them (requests.js).
    const cloud = req.cloud;
    if (!cloud || cloud.route !== 'classes' || !isWrite(cloud.method)) return next();
    // Without a session no answer is kept, so parse-server keeps no id either: each such write is its own.
    if (!cloud.client || cloud.session === null) delete req.headers['x-parse-request-id'];
    if (!cloud.client) return next();
    const requestId = req.headers['x-parse-request-id'];
    if (requestId !== undefined && !(typeof requestId === 'string' && requestIdForm.test(requestId))) {
      res.status(400).json({ code: 107, error: 'X-Parse-Request-Id must be 1 to 128 letters, digits, "-" or "_"' });
      return;
    }
    // Taken now: parse-server takes the identity's members out of the body as it reads the request.
    const digest = requestId === undefined ? null : writeDigest(cloud);
    const write = { pastLimit: null };
    const send = res.json.bind(res);
    res.json = body => {
      res.json = send;
      body = withColumn(req, res, write, body);
      answer(req, res, body, requestId, digest, log).then(send, () => send(body));
      return res;
    };
    writesInFlight.run(write, next);
  };
}

// A refusal's answer with its column: the database's own refusal of a column past its most as the
// budget's, or the column a save check noted.
function withColumn(req, res, write, body) {
  if (!body || typeof body !== 'object' || typeof body.code !== 'number') return body;
  if (write.pastLimit !== null && res.statusCode >= 400) {
    res.status(400);
    return budget.tableFull(write.pastLimit.table, write.pastLimit.column);
  }
  const column = refusedColumns.get(req.headers);
  return column === undefined ? body : { ...body, column };
}

// Notes on the write in flight a column the database refused as past its most. parse-server's schema
// controller takes any failure to add a column for another writer's race and goes on to its own
// "could not add field"; the refusal itself is only seen here, in the storage adapter.
function watchColumnRefusals(appId) {
  const adapter = require('parse-server/lib/Config').get(appId).database.adapter;
  const add = adapter.addFieldIfNotExists.bind(adapter);
  adapter.addFieldIfNotExists = async (table, column, type) => {
    try {
      return await add(table, column, type);
    } catch (error) {
      const write = writesInFlight.getStore();
      if (write && error && error.code === tooManyColumns) write.pastLimit = { table, column };
      throw error;
    }
  };
}

// The answer that leaves: the write's own, once a refused write gave back what it was counted and the
// answer is kept for its request id; or, for a request id that came before, the answer it got then.
async function answer(req, res, body, requestId, digest, log) {
  const counted = countedBytes.get(req.headers);
  if (counted && res.statusCode >= 400) {
    await store.addStoredBytes(counted.user, -counted.bytes)
      .catch(error => log('cloud server: a refused write\'s stored bytes were not given back:', error.message));
  }
  if (res.statusCode >= 400) {
    await budget.giveBack(req.headers)
      .catch(error => log('cloud server: a refused write\'s room in its table was not given back:', error.message));
  }
  const user = userKey(req);
  if (requestId === undefined || user === undefined) return body;
  if (body && body.code === 159) {
    const kept = await store.keptAnswer(requestId, user, keptSeconds * 1000).catch(() => null);
    if (!kept) return body;
    if (kept.digest !== null && kept.digest !== digest) {
      res.status(422);
      return { code: 107, error: 'X-Parse-Request-Id was sent before with another write; this write was not made: send it with a request id of its own' };
    }
    res.status(kept.status);
    return kept.reply;
  }
  // The database's own failures are no answer to keep: the write may be sent again.
  if (res.statusCode >= 500) return body;
  await store.keepAnswer(requestId, user, res.statusCode, body, digest, keptSeconds * 1000)
    .catch(error => log('cloud server: an answer was not kept for its request id:', error.message));
  return body;
}

// Every so often the kept answers and parse-server's request ids past their time go (on PostgreSQL it never
// deletes them itself), so both tables hold the last hour's writes only.
const purgeEveryMs = 60 * 1000;

function purge(log = console.error) {
  const timer = setInterval(() => {
    store.purgeAnswers(keptSeconds * 1000).catch(error => log('cloud server: kept answers were not purged:', error.message));
  }, purgeEveryMs);
  timer.unref();
  return timer;
}

module.exports = { guard, purge, watchColumnRefusals, naming, counting, stored, keptSeconds, idempotentPaths };
