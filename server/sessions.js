// The user a session token resolves to, as the request queue and the write limit count requests: once
// per token and process, kept a while (a cache only: parse-server itself checks every session it acts
// on, so a kept answer for a session that has since ended decides no more than whose share a request
// takes). A made-up token resolves to none, and that is kept a moment too, so one token sent again and
// again costs one look-up.
'use strict';

const Config = require('parse-server/lib/Config');

const keptMs = 10 * 60 * 1000;
const noneKeptMs = 10 * 1000;
// The most tokens kept per process; past it the kept answers start again.
const maxKept = 100000;
// Look-ups that run at once; the others wait their turn, so a flood of made-up tokens holds a few of
// the database's connections at most.
const lookUpsAtOnce = 4;

function resolver(appId, now = () => Date.now()) {
  const kept = new Map(); // token -> { user, until }
  const running = new Map(); // token -> promise of its user
  let active = 0;
  const waiting = [];

  const turn = () => new Promise(resolve => {
    if (active < lookUpsAtOnce) {
      active++;
      resolve();
    } else waiting.push(resolve);
  });
  const done = () => {
    const next = waiting.shift();
    if (next) next();
    else active--;
  };

  async function lookUp(token) {
    await turn();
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

  // The user id, or null for a token of no session.
  function userOf(token) {
    const known = kept.get(token);
    if (known && known.until > now()) return Promise.resolve(known.user);
    const first = running.get(token);
    if (first) return first;
    const found = lookUp(token).then(user => {
      if (kept.size >= maxKept) kept.clear();
      kept.set(token, { user, until: now() + (user === null ? noneKeptMs : keptMs) });
      return user;
    }).finally(() => running.delete(token));
    running.set(token, found);
    return found;
  }

  return { userOf };
}

module.exports = { resolver };
