// The user a session token resolves to, as the request queue and the write limit count requests: once
// per token and process, kept a while (a cache only: parse-server itself checks every session it acts
// on, so a kept answer for a session that has since ended decides no more than whose share a request
// takes). A made-up token resolves to none, and that is kept a moment too, so one token sent again and
// again costs one look-up. Tokens of users and tokens of none are kept apart, each up to
// CLOUD_SESSIONS_KEPT, the oldest dropped first: made-up tokens, however many, never push a signed-in
// player's out.
'use strict';

const Config = require('parse-server/lib/Config');
const { wholeNumbers } = require('./settings');

const defaults = {
  // Tokens kept per process, of users and of none each.
  CLOUD_SESSIONS_KEPT: 100000,
};

const keptMs = 10 * 60 * 1000;
const noneKeptMs = 10 * 1000;
// Look-ups that run at once; the others wait their turn, so a flood of made-up tokens holds a few of
// the database's connections at most. The waiting ones take their turns by client address, one address
// after another, so an address's flood of new tokens waits behind itself, not in front of everyone else.
const lookUpsAtOnce = 4;
// Look-ups one client address has running or waiting for its requests that hold no place yet: past them
// such a request is not looked up (unresolved), which bounds the wait.
const lookUpsPerAddress = 64;

// What userOf answers for a token it did not look up: the address has its look-ups already.
const unresolved = Object.freeze({ unresolved: true });

function settings(env = process.env) {
  return wholeNumbers(defaults, env);
}

// Answers by token, each kept until its time; past `most` the oldest go first. All of one store's answers
// are kept equally long, so the oldest is also the first to expire.
class Kept {
  constructor(most) {
    this.most = most;
    this.answers = new Map(); // token -> { user, until }, oldest first
  }

  get(token, now) {
    const known = this.answers.get(token);
    if (!known) return undefined;
    if (known.until > now) return known;
    this.answers.delete(token);
    return undefined;
  }

  set(token, user, until) {
    this.answers.delete(token);
    while (this.answers.size >= this.most) this.answers.delete(this.answers.keys().next().value);
    this.answers.set(token, { user, until });
  }
}

function resolver(appId, values = settings(), now = () => Date.now()) {
  const users = new Kept(values.CLOUD_SESSIONS_KEPT);
  const nones = new Kept(values.CLOUD_SESSIONS_KEPT);
  const running = new Map(); // token -> promise of its user
  const pending = new Map(); // address -> its look-ups running or waiting
  let active = 0;
  const lines = new Map(); // address (null for requests in their place) -> its look-ups waiting, the next address first

  const turn = address => new Promise(resolve => {
    if (active < lookUpsAtOnce) {
      active++;
      resolve();
      return;
    }
    const line = lines.get(address);
    if (line) line.push(resolve);
    else lines.set(address, [resolve]);
  });
  const done = () => {
    if (lines.size === 0) {
      active--;
      return;
    }
    const [address, line] = lines.entries().next().value;
    const next = line.shift();
    // That address goes to the back, behind every other that waits.
    lines.delete(address);
    if (line.length > 0) lines.set(address, line);
    next();
  };

  async function lookUp(token, address) {
    await turn(address);
    try {
      const database = Config.get(appId).database.adapter._client;
      const row = await database.oneOrNone(
        'SELECT "user" FROM "_Session" WHERE "sessionToken" = $1 AND ("expiresAt" IS NULL OR "expiresAt" > now()) LIMIT 1', [token])
        .catch(error => {
          // No session was made yet: parse-server makes the table with the first.
          if (error && error.code === '42P01') return null;
          throw error;
        });
      return row && typeof row.user === 'string' ? row.user : null;
    } finally {
      done();
    }
  }

  // The user id, or null for a token of no session. With the client address of a request that holds no
  // place yet, `unresolved` when that address has its most look-ups running or waiting; a request in its
  // place (no address) is always looked up, as places are few.
  function userOf(token, address) {
    const at = now();
    const known = users.get(token, at) || nones.get(token, at);
    if (known) return Promise.resolve(known.user);
    const first = running.get(token);
    if (first) return first;
    const counted = address !== undefined;
    if (counted) {
      const held = pending.get(address) || 0;
      if (held >= lookUpsPerAddress) return Promise.resolve(unresolved);
      pending.set(address, held + 1);
    }
    const found = lookUp(token, counted ? address : null).then(user => {
      if (user === null) nones.set(token, null, now() + noneKeptMs);
      else users.set(token, user, now() + keptMs);
      return user;
    }).finally(() => {
      running.delete(token);
      if (!counted) return;
      const left = pending.get(address) - 1;
      if (left > 0) pending.set(address, left);
      else pending.delete(address);
    });
    running.set(token, found);
    return found;
  }

  return { userOf, unresolved };
}

module.exports = { defaults, settings, resolver, unresolved };
