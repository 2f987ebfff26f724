// Sign-ups and sign-ins with a secret (POST /users, POST /login; a password check or change too): each
// costs a bcrypt hash, the most expensive request the server takes. Two things keep a crowd of new installations from storming it,
// and the second keeps a crowd of players from storming the rest:
//
// - A retried sign-up finds the first one. An installation keeps its user name (its installation key,
//   random) and secret before the sign-up goes out, and sends the same pair again when the answer was
//   lost. While the first is still running the retry waits for it, and for an hour after it the retry
//   gets the first one's answer (the same user and session) from the database, on every process,
//   without another hash.
// - Load the server cannot take in time is shed: hashes run a few at a time in arrival order, and a
//   request that would wait past the queue budget is answered at once with HTTP 503, a Retry-After
//   header and the seconds in the body (code 155) instead of timing out in the queue. Comebacks are
//   spread over up to twice the queue's expected wait, so the shed do not return all at once. Every other
//   request of a client goes through a queue of its own the same way, wider, taking its place before its
//   body is read, in which one signed-in user's requests (whichever of its sessions they name) run one
//   at a time and hold a few places at most, and every request without a signed-in user shares such a
//   line with the others of its client address, that address's public lane: past its places that user,
//   or that address, alone is shed, so no flood slows a signed-in player or another address's newcomer
//   (requestLanes). A request whose client left while it waited is dropped unprocessed, so a time-out
//   costs no work. Which requests are a client's, and whose, is what parse-server acts on
//   (server/requests.js), wherever the request carries it.
'use strict';

const crypto = require('crypto');
const { wholeNumbers } = require('./settings');
// A sign-up's name, secret and identity token, a sign-in's, a password change's: a few KB at most.
const { smallBodyBytes, maxBodyBytes, tooLarge } = require('./requests');
const { refuse } = require('./answers');

const defaults = {
  // Hashes that run at once per process; the others wait in arrival order.
  CLOUD_SIGNUP_CONCURRENCY: 2,
  // The longest expected wait in that queue, in milliseconds, before a request is shed.
  CLOUD_SIGNUP_QUEUE_MS: 3000,
  // Every other request: how many run at once per process (about two per database connection), and the
  // longest expected wait before one is shed.
  CLOUD_REQUEST_CONCURRENCY: 20,
  CLOUD_REQUEST_QUEUE_MS: 3000,
  // Places in that queue one signed-in user (all its sessions) holds at most per process, its running
  // request and its line; the game's client has up to six score uploads and a
  // read or two in flight.
  CLOUD_REQUESTS_PER_USER: 8,
  // Places in that queue of a client address's public lane, every request of that address without a
  // signed-in user, per process: its running request and its line.
  CLOUD_PUBLIC_PLACES: 32,
  // Bytes of the bodies of one client address's requests in progress (128 sign-ups of 64 KB), each from its
  // head to its answer; past them its next request with a body is answered busy, its body kept nowhere.
  CLOUD_BODY_BYTES_PER_ADDRESS: 8 * 1024 * 1024,
};

// How long a user past its share of the request queue waits for its "busy" answer.
const ownShedPauseMs = 1000;

// How long a finished sign-up answers its retries.
const replaySeconds = 3600;

function settings(env = process.env) {
  return wholeNumbers(defaults, env);
}

// Work in arrival order, a few at a time, with a running estimate of what one costs. With users (keys),
// one user's requests run one at a time: what a user sends at once waits in its own line, of at most
// perUser places (running or waiting), and past it that user alone is shed. So one user's flood takes
// one of the process's places, not all of them, and everyone else's requests go on beside it.
class Admission {
  constructor(concurrency, budgetMs, serviceMs, random = Math.random, perUser = Infinity) {
    this.concurrency = concurrency;
    this.budgetMs = budgetMs;
    this.random = random;
    this.perUser = perUser;
    this.running = 0;
    this.waiting = [];
    // Per user holding places: { held, waiting }, held counting its running request and its line.
    this.lines = new Map();
    // What one costs until the first ones are measured.
    this.serviceMs = serviceMs;
  }

  // The expected wait of one more request, in milliseconds.
  expectedWaitMs() {
    if (this.running < this.concurrency) return 0;
    return (this.waiting.length + 1) * this.serviceMs / this.concurrency;
  }

  // Comebacks spread over up to twice the expected wait, so the shed do not return all at once.
  retryAfter(waitMs) {
    return Math.max(1, Math.ceil((waitMs + this.random() * waitMs) / 1000));
  }

  // { admitted: a promise of a release function once admitted, or of { retryAfterSeconds } when the
  // queue sheds it after its turn in its user's line came }, or { retryAfterSeconds } when shed at once
  // (own: past the user's share).
  enter(user, places = this.perUser) {
    if (user === undefined) return this.enterQueue();
    const line = this.lines.get(user) || { held: 0, waiting: [] };
    if (line.held >= places)
      return { retryAfterSeconds: this.retryAfter(this.expectedWaitMs() + line.held * this.serviceMs), own: true };
    if (line.held > 0) {
      line.held++;
      return { admitted: new Promise(resolve => line.waiting.push(resolve)) };
    }
    const entry = this.enterQueue();
    if (!entry.admitted) return entry;
    line.held = 1;
    this.lines.set(user, line);
    return { admitted: entry.admitted.then(release => this.userReleaser(user, line, release)) };
  }

  // The release of a user's running request: it frees the place, and the next of the user's line goes
  // into the queue. While others are served, a user with a line first waits as long as its last request
  // ran, so it takes at most half of one place's time and the others' requests run in between.
  userReleaser(user, line, release) {
    const start = Date.now();
    let done = false;
    return ran => {
      if (done) return;
      done = true;
      release(ran);
      line.held--;
      const pause = line.waiting.length > 0 && this.running > 0 ? Math.min(Date.now() - start, 1000) : 0;
      if (pause > 0) setTimeout(() => this.nextOfLine(user, line), pause);
      else this.nextOfLine(user, line);
    };
  }

  nextOfLine(user, line) {
    while (line.waiting.length > 0) {
      const resolve = line.waiting.shift();
      const entry = this.enterQueue();
      if (entry.admitted) {
        entry.admitted.then(next => resolve(this.userReleaser(user, line, next)));
        return;
      }
      line.held--;
      resolve({ retryAfterSeconds: entry.retryAfterSeconds });
    }
    if (line.held === 0) this.lines.delete(user);
  }

  enterQueue() {
    if (this.running < this.concurrency) {
      this.running++;
      return { admitted: Promise.resolve(this.releaser()) };
    }
    const wait = this.expectedWaitMs();
    if (wait > this.budgetMs) return { retryAfterSeconds: this.retryAfter(wait) };
    return { admitted: new Promise(resolve => this.waiting.push(resolve)) };
  }

  releaser() {
    const start = Date.now();
    let done = false;
    // Measured only for work that ran: a request whose client left while it waited costs nothing.
    return (ran = true) => {
      if (done) return;
      done = true;
      if (ran) this.serviceMs = 0.8 * this.serviceMs + 0.2 * Math.max(1, Date.now() - start);
      const next = this.waiting.shift();
      if (next) next(this.releaser());
      else this.running--;
    };
  }
}

// The finished sign-ups' answers, in the database so that every process finds them.
function replayStore(databaseUri) {
  const { Pool } = require('pg');
  const pool = new Pool({ connectionString: databaseUri, max: 3 });
  let ready = null;
  let writes = 0;
  const table = () => {
    ready = ready || pool.query(`CREATE TABLE IF NOT EXISTS cloud_signups (
        user_name text PRIMARY KEY, secret_digest bytea NOT NULL, reply jsonb NOT NULL, made_at timestamptz NOT NULL DEFAULT now())`)
      .catch(error => {
        // Another process made it at the same moment.
        if (error.code !== '23505' && error.code !== '42P07') {
          ready = null;
          throw error;
        }
      });
    return ready;
  };
  return {
    async find(userName) {
      await table();
      const found = await pool.query(
        `SELECT secret_digest, reply FROM cloud_signups WHERE user_name = $1 AND made_at > now() - make_interval(secs => $2)`,
        [userName, replaySeconds]);
      return found.rows[0] ? { digest: found.rows[0].secret_digest, reply: found.rows[0].reply } : null;
    },
    async keep(userName, digest, reply) {
      await table();
      await pool.query('INSERT INTO cloud_signups (user_name, secret_digest, reply) VALUES ($1, $2, $3) ON CONFLICT (user_name) DO NOTHING',
        [userName, digest, reply]);
      if (++writes % 500 === 0)
        await pool.query('DELETE FROM cloud_signups WHERE made_at <= now() - make_interval(secs => $1)', [replaySeconds]);
    },
    end: () => pool.end(),
  };
}

const digestOf = secret => crypto.createHash('sha256').update(secret, 'utf8').digest();

function sameDigest(a, b) {
  return Buffer.isBuffer(a) && a.length === b.length && crypto.timingSafeEqual(a, b);
}

function shed(res, seconds, what = 'sign-ins') {
  res.set('Retry-After', String(seconds));
  res.status(503).json({ code: 155, error: `the server is busy with ${what}; retry after ${seconds} s`, retryAfter: seconds });
}

// A request the queue let through: it holds its place until its answer is out.
function admitted(req, res, next, release) {
  // A client that gave up while its request waited is not worth the work any more.
  if (res.destroyed || req.socket.destroyed) return release(false);
  res.once('finish', () => release());
  res.once('close', () => release());
  next();
}

function admit(entry, req, res, next, what) {
  entry.admitted.then(outcome => {
    if (typeof outcome === 'function') return admitted(req, res, next, outcome);
    shed(res, outcome.retryAfterSeconds, what);
  }).catch(next);
}

// Whether parse-server spends a bcrypt hash on the request (server/requests.js read it): a sign-in, a
// sign-up or a password check with a secret (the sign-in's also from the query), or a password change.
function hashes(cloud) {
  const { route, parts, method, body } = cloud;
  if (route === 'login' || route === 'verifypassword' || route === 'challenge')
    return parts.length === 1 && (typeof body.password === 'string' || cloud.query.password !== undefined);
  return route === 'users' && typeof body.password === 'string'
    && ((method === 'POST' && parts.length === 1) || (method === 'PUT' && parts.length === 2));
}

// Whether the route may spend a hash (by its path and method alone, before the body is read).
function mayHash(cloud, method) {
  const { route, parts } = cloud;
  if (route === 'login' || route === 'verifypassword' || route === 'challenge') return parts.length === 1;
  return route === 'users' && ((method === 'POST' && parts.length === 1) || (method === 'PUT' && parts.length === 2));
}

// Every request that takes no place in the request queue, and the most of its body it may read before one.
// Any other request of a client takes its place before a byte of its body is read; a path outside the
// mount is no route at all (server/requests.js answers it 404, its body unread).
const passes = [
  // parse-server answers it from the process's state alone: a body is refused unread.
  { what: 'the health check', bodyBytes: 0, takes: cloud => cloud.route === 'health' },
  // They run within the place of the client request that made them (server/cloud/main.js).
  { what: 'the cloud code\'s own requests', bodyBytes: maxBodyBytes, takes: cloud => cloud.own },
  // The seeding's: the key never leaves this process.
  { what: 'the master key', bodyBytes: maxBodyBytes, takes: cloud => cloud.heads !== null && cloud.heads.master },
  // Read first, so that a hash waits in the hash queue alone (guard below), which is its place.
  { what: 'a sign-up or sign-in with a secret', bodyBytes: smallBodyBytes, hashes: true, takes: mayHash },
];

const passOf = (cloud, method) => passes.find(pass => pass.takes(cloud, method)) || null;

// The bytes of body a request may still send: its declared length, or for one sent in chunks the most its
// route reads; 0 for none.
function bodyBytes(req, most) {
  const declared = req.headers['content-length'];
  if (declared !== undefined) return Math.min(Number(declared) || 0, most);
  return req.headers['transfer-encoding'] !== undefined ? most : 0;
}

// The middlewares for every other request of a client: `enter` before its body is read, `settle` once it
// is. Each request takes a place before its body is read, so a client's bodies count against its own
// share. Signed-in users share one queue per process, shed past its budget, in which each user (the user
// its session resolves to, whichever of its sessions it names) runs one request at a time and holds at
// most its share of places. Every request without a signed-in user (no session, a session of nobody, an
// installation before sign-in, a public read) goes in the public lane of its client address
// (server/addresses.js), a line of a few places as a user's, so one address's flood sheds that address's
// requests and never a signed-in player or a newcomer elsewhere. The bodies of an address's requests in
// progress (those in a line, waiting for a session's look-up or for a busy answer, being read) are bounded
// in bytes, and so are its session look-ups (server/sessions.js). A sign-up or sign-in leaves its lane once
// its body is read, for the hash queue (guard below).
function requestLanes(values, sessions) {
  // A database round trip or two, until the first ones are measured.
  const users = new Admission(values.CLOUD_REQUEST_CONCURRENCY, values.CLOUD_REQUEST_QUEUE_MS, 20, Math.random,
    values.CLOUD_REQUESTS_PER_USER);
  const places = new WeakMap(); // req -> { lane, release }
  const inProgress = new Map(); // client address -> bytes of the bodies of its requests in progress

  // The lane of a session: its user's id, or null (the public lane). With the address of a request that
  // holds no place yet, `sessions.unresolved` past that address's look-ups.
  const laneOf = (session, address) => (session ? sessions.userOf(session, address) : Promise.resolve(null));
  // A user's line is keyed by its id (letters and digits), an address's public lane by the address.
  const publicLine = address => '@' + address;

  // Counts the request's body against its address until its answer is out (false when the address has its
  // most in progress already; one request alone always fits).
  function hold(req, res, most) {
    const bytes = bodyBytes(req, most);
    if (bytes === 0) return true;
    const address = req.cloud.address;
    const held = inProgress.get(address) || 0;
    if (held > 0 && held + bytes > values.CLOUD_BODY_BYTES_PER_ADDRESS) return false;
    inProgress.set(address, held + bytes);
    let counted = true;
    const letGo = () => {
      if (!counted) return;
      counted = false;
      const left = inProgress.get(address) - bytes;
      if (left > 0) inProgress.set(address, left);
      else inProgress.delete(address);
    };
    // Finished: the answer is handed on before its client can read it.
    res.once('finish', letGo);
    res.once('close', letGo);
    return true;
  }

  // A user past its share, a public lane that is full, an address past its look-ups or past its bodies'
  // room is answered after a pause: a client that sends again the moment it is answered would otherwise
  // keep the process busy.
  function shedOwn(res, seconds, what) {
    const pause = setTimeout(() => {
      if (!res.destroyed) shed(res, seconds, what);
    }, ownShedPauseMs);
    res.once('close', () => clearTimeout(pause));
  }

  // Takes a place in the lane, then go(); or answers busy.
  function take(req, res, lane, go, fail) {
    const cloud = req.cloud;
    const entry = lane === null ? users.enter(publicLine(cloud.address), values.CLOUD_PUBLIC_PLACES) : users.enter(lane);
    if (entry.admitted) {
      entry.admitted.then(outcome => {
        if (typeof outcome !== 'function') return shed(res, outcome.retryAfterSeconds, 'requests');
        // A client that gave up while its request waited is not worth the work any more.
        if (res.destroyed || req.socket.destroyed) return outcome(false);
        res.once('finish', () => outcome());
        res.once('close', () => outcome());
        places.set(req, { lane, release: outcome });
        go();
      }).catch(fail);
      return;
    }
    if (!entry.own) return shed(res, entry.retryAfterSeconds, 'requests');
    shedOwn(res, entry.retryAfterSeconds, lane === null ? 'requests without a signed-in user' : 'this user\'s requests');
  }

  function enter(req, res, next) {
    const cloud = req.cloud;
    if (!cloud) return next();
    const pass = passOf(cloud, req.method);
    cloud.pass = pass;
    // Refused by what it says it sends, before a byte of it is read (a body sent in chunks is read up to
    // the most, where there may be one).
    const past = pass !== null && (pass.bodyBytes === 0 ? bodyBytes(req, 1) > 0 : Number(req.headers['content-length']) > pass.bodyBytes);
    if (past) {
      res.set('Connection', 'close');
      if (pass.bodyBytes === 0) return refuse(res, 413, 116, `${pass.what} reads no request body`);
      return tooLarge(res, pass.hashes);
    }
    if (pass !== null && !pass.hashes) return next();
    if (!hold(req, res, pass !== null ? smallBodyBytes : maxBodyBytes)) {
      // Paced as every busy answer of a client's own, or a flood that reconnects at once would crowd out
      // everyone's connections; meanwhile its body is read away as it comes and kept nowhere.
      req.resume();
      res.set('Connection', 'close');
      return shedOwn(res, users.retryAfter(Math.max(ownShedPauseMs, users.expectedWaitMs())), 'this address\'s requests');
    }
    if (pass !== null) {
      cloud.small = true;
      return next();
    }
    // The identity of the headers; one named in the body alone reads it in the public lane.
    laneOf(cloud.heads ? cloud.heads.session : null, cloud.address).then(lane => {
      if (lane === sessions.unresolved) return shedOwn(res, users.retryAfter(ownShedPauseMs), 'this address\'s requests');
      take(req, res, lane, next, next);
    }, next);
  }

  function settle(req, res, next) {
    const cloud = req.cloud;
    if (!cloud || (cloud.pass !== null && !cloud.pass.hashes)) return next();
    const place = places.get(req);
    if (!cloud.client || hashes(cloud)) {
      if (place) place.release();
      return next();
    }
    laneOf(cloud.session).then(lane => {
      if (place && place.lane === lane) return next();
      if (place) place.release();
      take(req, res, lane, next, next);
    }, next);
  }

  return { enter, settle };
}

// The middleware: admission for every request that costs a hash, and the replay of sign-ups.
function guard(values, store) {
  // A bcrypt hash of cost 10 on a busy core, until the first ones are measured.
  const admission = new Admission(values.CLOUD_SIGNUP_CONCURRENCY, values.CLOUD_SIGNUP_QUEUE_MS, 100);
  // Sign-ups running on this process, by user name: a retry joins the first one's answer.
  const running = new Map();

  return (req, res, next) => {
    const cloud = req.cloud;
    if (!cloud || !cloud.client || !hashes(cloud)) return next();
    take(cloud, req, res, next).catch(next);
  };

  async function take(cloud, req, res, next) {
    const body = cloud.body;
    const signUp = cloud.route === 'users' && cloud.method === 'POST' && typeof body.username === 'string' && !body.authData;
    if (!signUp) {
      const entry = admission.enter();
      if (!entry.admitted) return shed(res, entry.retryAfterSeconds);
      return admit(entry, req, res, next);
    }
    const digest = digestOf(body.password);
    const first = running.get(body.username);
    if (first && sameDigest(first.digest, digest)) {
      const answer = await first.answer;
      if (answer.body && typeof answer.body.retryAfter === 'number') res.set('Retry-After', String(answer.body.retryAfter));
      return res.status(answer.status).json(answer.body);
    }
    const kept = await store.find(body.username);
    if (kept && sameDigest(kept.digest, digest)) return res.status(201).json(kept.reply);
    const entry = admission.enter();
    if (!entry.admitted) return shed(res, entry.retryAfterSeconds);
    let settle;
    const mine = { digest, answer: new Promise(resolve => { settle = resolve; }) };
    running.set(body.username, mine);
    const forget = () => {
      if (running.get(body.username) === mine) running.delete(body.username);
    };
    // parse-server answers with res.json: the sign-up's answer is kept before it goes out.
    const send = res.json.bind(res);
    res.json = reply => {
      res.json = send;
      const answer = { status: res.statusCode, body: reply };
      const made = res.statusCode === 201 && reply && typeof reply.objectId === 'string' && typeof reply.sessionToken === 'string';
      const kept = made ? store.keep(body.username, digest, reply).catch(failure => console.error('cloud server: a sign-up was not kept for its retries:', failure.message)) : Promise.resolve();
      kept.then(() => {
        settle(answer);
        forget();
        send(reply);
      });
      return res;
    };
    res.once('close', () => {
      settle({ status: 503, body: { code: 155, error: 'the first sign-up of this installation was cut off; retry after 1 s', retryAfter: 1 } });
      forget();
    });
    admit(entry, req, res, next);
  }
}

module.exports = { defaults, settings, Admission, replayStore, guard, requestLanes, replaySeconds };
