// The "gameservices" sign-in: a game-services identity token (an ES256 JSON Web Token from the game
// services, see the README's identity tokens) proves the player's game-services id. The server holds
// only the verifying key; a token with a bad signature, another issuer or audience, or outside its
// lifetime (60 s leeway) is refused.
'use strict';

const crypto = require('crypto');

const leewaySeconds = 60;
const maxLength = 8192;

function base64url(text) {
  return Buffer.from(text.replace(/-/g, '+').replace(/_/g, '/'), 'base64');
}

function fail(reason) {
  // Parse is the server's global of the cloud code; 101 is its "object not found", as for a wrong password.
  const error = new Error(`the game-services identity token is refused: ${reason}`);
  error.code = 101;
  throw typeof Parse !== 'undefined' ? new Parse.Error(101, error.message) : error;
}

// The claims of a valid token; throws the server's error for any other.
function verify(token, options, nowSeconds) {
  if (typeof token !== 'string' || token.length === 0 || token.length > maxLength) fail('no token');
  const parts = token.split('.');
  if (parts.length !== 3) fail('not a token');
  let header;
  let claims;
  try {
    header = JSON.parse(base64url(parts[0]).toString('utf8'));
    claims = JSON.parse(base64url(parts[1]).toString('utf8'));
  } catch {
    fail('not a token');
  }
  if (!header || header.alg !== 'ES256') fail('not signed with ES256');
  const signature = base64url(parts[2]);
  const ok = signature.length === 64 && crypto.verify('sha256', Buffer.from(parts[0] + '.' + parts[1], 'ascii'),
    { key: options.verifyingKeyPem, dsaEncoding: 'ieee-p1363' }, signature);
  if (!ok) fail('bad signature');
  if (!claims || typeof claims !== 'object') fail('no claims');
  if (claims.iss !== options.issuer) fail('another issuer');
  if (options.audiences.length > 0 && !options.audiences.includes(claims.aud)) fail('another audience');
  if (typeof claims.sub !== 'string' || claims.sub.length === 0) fail('no subject');
  if (typeof claims.exp !== 'number' || claims.exp + leewaySeconds <= nowSeconds) fail('expired');
  if (typeof claims.iat !== 'number' || claims.iat - leewaySeconds > nowSeconds) fail('issued in the future');
  return claims;
}

// The token's id: its "jti" with its issuer and subject, or a hash of its signed part when it has none
// (not of the whole token: an ECDSA signature has a second valid form, which would make a new id).
function tokenId(token, claims) {
  if (typeof claims.jti === 'string' && claims.jti.length > 0)
    return 'jti:' + crypto.createHash('sha256').update(`${claims.iss}\n${claims.sub}\n${claims.jti}`).digest('hex');
  return 'signed:' + crypto.createHash('sha256').update(token.slice(0, token.lastIndexOf('.'))).digest('hex');
}

// Ids of the tokens accepted so far, each kept until its token would be refused as expired anyway. They
// live in the database (server/store.js), so a token spent on one server process is spent on all.
class UsedTokens {
  constructor(store = require('./store')) {
    this.store = store;
  }

  // True the first time an id is offered within its token's lifetime, false every later time.
  take(id, expirySeconds, nowSeconds) {
    return this.store.takeToken(id, expirySeconds + leewaySeconds, nowSeconds);
  }
}

// The tokens used up so far, one set for the sign-in and the cloud functions that take a token.
const usedTokens = new UsedTokens();

// The verifying settings from the environment (scripts/cloud-server sets them), or null without a key.
function optionsFromEnvironment() {
  const keyFile = process.env.CLOUD_IDENTITY_KEY_FILE;
  if (!keyFile) return null;
  return {
    verifyingKeyPem: require('fs').readFileSync(keyFile, 'utf8'),
    issuer: process.env.CLOUD_IDENTITY_ISSUER || 'local-game-services',
    audiences: (process.env.CLOUD_IDENTITY_AUDIENCE || '').split(',').map(s => s.trim()).filter(Boolean),
  };
}

// The game-services id a token proves, checked as the sign-in checks it and used up as the sign-in
// uses it; throws the server's error for a refused token.
async function verifyOnce(token, options) {
  const nowSeconds = Math.floor(Date.now() / 1000);
  const claims = verify(token, options, nowSeconds);
  if (!await usedTokens.take(tokenId(token, claims), claims.exp, nowSeconds)) fail('the token was used already');
  return claims.sub;
}

// A parse-server auth adapter: the client sends authData { id: the game-services id, token: the identity
// token }. A token is accepted once; what the user's row keeps of it is the identity and the time of the
// link, never the token.
function adapter(options, used = usedTokens) {
  return {
    validateAppId() {
      return Promise.resolve();
    },
    async validateAuthData(authData, _options, request) {
      // The cloud code moves a link with the master key (an account merge, server/cloud/main.js): it
      // checked the token itself, so the identity is taken as it is given.
      if (request && request.master === true && authData && typeof authData.id === 'string' && authData.id && !authData.token)
        return { save: { id: authData.id, linkedAt: authData.linkedAt || new Date().toISOString() } };
      const token = authData && authData.token;
      const nowSeconds = Math.floor(Date.now() / 1000);
      const claims = verify(token, options, nowSeconds);
      if (claims.sub !== authData.id) fail('the token is for another player');
      // Linking an identity that another user holds is refused right after this check (the caller then
      // signs in as that user with the same token): a check that ends in a refusal uses nothing up.
      const caller = request && request.user;
      const holder = request && request.original;
      const refusedNext = caller && holder && caller.id && holder.id && caller.id !== holder.id;
      if (!refusedNext && !await used.take(tokenId(token, claims), claims.exp, nowSeconds)) fail('the token was used already');
      return { save: { id: claims.sub, linkedAt: new Date(nowSeconds * 1000).toISOString() } };
    },
  };
}

module.exports = { adapter, verify, verifyOnce, optionsFromEnvironment, UsedTokens };
