// The server's own limits on what one client may send: how many sign-ups and writes in a window, and
// how deep a saved value may nest. The numbers are settings (environment variables, see the README's
// cloud server settings); the defaults leave room for a load test of thousands of simulated players on
// this machine, whose requests all come from one address.
'use strict';

const { wholeNumbers } = require('./settings');
const { rowGuard } = require('./rows');

const defaults = {
  // Sign-ups (POST /users, which the game-services sign-in uses too) per client address and window.
  CLOUD_RATE_SIGNUPS: 20000,
  // Row writes (inserts, updates, deletes) per cloud user and window.
  CLOUD_RATE_WRITES_PER_USER: 3000,
  // The window of both, in seconds.
  CLOUD_RATE_WINDOW_SECONDS: 60,
};

// Most levels of maps and lists in one value: the server saves deeper ones and then fails every read of
// the table. The game's client refuses them before sending; this refuses them from any other client.
const maxNesting = 32;

function settings(env = process.env) {
  return wholeNumbers(defaults, env);
}

// Sign-ups (POST /users, the game-services sign-in included) per client address (server/addresses.js) in
// fixed windows, counted in the database (server/store.js) so that K server processes allow what one does.
// Every client here is on 127.0.0.1; requests with the master key stay uncounted. A sign-up is what
// parse-server runs as one (server/requests.js): a text/plain body naming the application, or a "_method"
// POST, counts alike.
function signUpLimiter(values, store = require('./store')) {
  const windowMs = values.CLOUD_RATE_WINDOW_SECONDS * 1000;
  const limit = values.CLOUD_RATE_SIGNUPS;
  return (req, res, next) => {
    const cloud = req.cloud;
    if (!cloud || !cloud.client || cloud.route !== 'users' || cloud.parts.length !== 1 || cloud.method !== 'POST') return next();
    store.takeWindow('signup', cloud.address, 1, windowMs).then(count => {
      if (count <= limit) return next();
      res.status(429).json({ code: 100, error: 'too many sign-ups from this address; try again later' });
    }).catch(next);
  };
}

// Row writes per cloud user in fixed windows, kept in the database as the sign-ups' are. parse-server's
// own limiter would count the writes of clients without a session under their address, and every client
// here has the same one; those write nothing of the game's (its tables take signed-in writes only), so
// only signed-in users are counted, each session resolved to its user (server/sessions.js).
function writeLimiter(values, sessions, now = () => Date.now(), store = require('./store')) {
  const windowMs = values.CLOUD_RATE_WINDOW_SECONDS * 1000;
  const limit = values.CLOUD_RATE_WRITES_PER_USER;
  const writes = method => method === 'POST' || method === 'PUT' || method === 'DELETE';

  // False once the user's writes in this window, this one included, pass the limit. The window is the
  // database's (server/store.js), so the user's writes on every server process count together.
  async function take(user) {
    return await store.takeWindow('writes', user, 1, windowMs, now()) <= limit;
  }

  // The session is the one parse-server acts on (server/requests.js): a header, or a text/plain body's.
  return rowGuard((req, res, next, row) => {
    const session = req.cloud.client ? req.cloud.session : null;
    if (session === null || !writes(row.method)) return next();
    sessions.userOf(session).then(async user => {
      if (user === null || await take(user)) return next();
      res.status(429).json({ code: 155, error: 'too many writes by this user; try again later' });
    }).catch(next);
  });
}

// Levels of maps and lists in a value: 0 for a plain one.
function nesting(value, limit) {
  if (value === null || typeof value !== 'object') return 0;
  let deepest = 0;
  for (const inner of Array.isArray(value) ? value : Object.values(value)) {
    deepest = Math.max(deepest, nesting(inner, limit));
    if (deepest >= limit) break;
  }
  return deepest + 1;
}

function tooDeep(body) {
  if (!body || typeof body !== 'object' || Array.isArray(body)) return null;
  for (const [column, value] of Object.entries(body)) {
    if (nesting(value, maxNesting + 1) > maxNesting) return column;
  }
  return null;
}

// Refuses a row write whose column value nests more than maxNesting levels.
function nestingGuard() {
  return rowGuard((req, res, next, row) => {
    const column = tooDeep(row.body);
    if (column !== null) {
      res.status(400).json({ code: 107, error: `the value of column ${column} nests maps and lists more than ${maxNesting} levels deep` });
      return;
    }
    next();
  });
}

module.exports = { defaults, settings, signUpLimiter, writeLimiter, nestingGuard, maxNesting };
