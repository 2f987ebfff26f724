// What parse-server will make of a request, read once before every guard, so that each guard acts on
// what parse-server acts on (req.cloud):
//
// - the route: the path under the mount, as parse-server's router matches it (names of routes in any
//   case, a doubled first slash, a trailing slash), each part decoded;
// - the body, parsed as parse-server parses it (a form, or JSON of any content type but multipart), and
//   the method after a "_method" override in it;
// - the identity: the application, the master key, the session and the installation from the headers
//   (or HTTP basic credentials), or, when the headers name no application of this server, from the
//   body's "_ApplicationId", "_MasterKey", "_SessionToken" and "_InstallationId", the JavaScript SDK's
//   text/plain form that the cloud code's own requests use.
//
// A request that cannot be read so is refused here, with code 107 and why: a path part that decodes to
// no text, a body that is not JSON, one that nests deeper than any request of the game's client, a NUL
// anywhere (the database refuses it; the game's client refuses it at the call); a body over 2 MB with
// 116, and a compressed one (any Content-Encoding but identity) with 415 before a byte of it is read. /batch is refused too (108): parse-server would run its sub-requests past every guard here (and
// fails on every one in the version this server runs), and the game sends none. A client's request for
// the server's own tables by the rows' route (/classes/_User, /classes/_Session, ...: the game's client
// names no table so) is refused (119), and so is its session made or changed by hand (a POST or PUT of
// /sessions): parse-server runs /classes/_User as the users' routes, a sign-up with its hash included,
// past the guards of those routes, and makes a session with every column a client names before it checks
// whether that client may. The game signs up at /users and makes no session but by signing in.
'use strict';

const express = require('express');
// The query parser of parse-server's router (Express's "extended" one).
const qs = require('qs');
const crypto = require('crypto');
const { refuse, failed } = require('./answers');
const { clientOf } = require('./addresses');

// parse-server's own body parsers, with its options: a body parsed here is not read again there. The
// largest write the game makes is a photo of 1 MB as base64 (about 1.4 MB) with its row.
const maxBodyBytes = 2 * 1024 * 1024;
const form = express.urlencoded({ extended: false });
const json = express.json({ type: req => !req.is('multipart/form-data'), limit: maxBodyBytes });
// A request read before it holds a place (a sign-up, a sign-in: server/signups.js) is read up to this.
const smallBodyBytes = 64 * 1024;
const smallJson = express.json({ type: req => !req.is('multipart/form-data'), limit: smallBodyBytes });

// Levels of maps and lists in a whole request: a row of values 32 deep, a query's subqueries and
// conditions, with room to spare. Deeper bodies would only run the guards' walks out of stack.
const maxRequestNesting = 100;

const routeOf = part => (part === undefined ? '' : part.toLowerCase());

function decoded(parts) {
  const out = [];
  for (const part of parts) {
    try {
      out.push(decodeURIComponent(part));
    } catch {
      return null;
    }
  }
  return out;
}

// The route under the mount, or null for a path outside it.
function routeParts(path, mountPath) {
  const lower = path.toLowerCase();
  if (lower !== mountPath && !lower.startsWith(mountPath + '/')) return null;
  return path.slice(mountPath.length).split('/').filter(part => part !== '');
}

// Where a value holds a NUL, or why it nests too deep; null when neither. Walked without recursion, so
// no body can run it out of stack.
function badValue(value, what) {
  const stack = [[value, 1]];
  while (stack.length > 0) {
    const [item, depth] = stack.pop();
    if (typeof item === 'string') {
      if (item.includes('\0')) return `${what} holds a NUL character at index ${item.indexOf('\0')}; the cloud cannot store it`;
      continue;
    }
    if (item === null || typeof item !== 'object') continue;
    if (depth > maxRequestNesting) return `${what} nests maps and lists more than ${maxRequestNesting} levels deep`;
    for (const [key, inner] of Object.entries(item)) {
      if (key.includes('\0')) return `a name in ${what} holds a NUL character at index ${key.indexOf('\0')}; the cloud cannot store it`;
      stack.push([inner, depth + 1]);
    }
  }
  return null;
}

// The query string's values as parse-server reads them: its router's parser, each value as JSON when it is.
function queryValues(url) {
  const at = url.indexOf('?');
  if (at < 0) return {};
  const parsed = qs.parse(url.slice(at + 1), { allowPrototypes: true });
  const values = {};
  for (const [key, value] of Object.entries(parsed)) {
    try {
      values[key] = typeof value === 'string' ? JSON.parse(value) : value;
    } catch {
      values[key] = value;
    }
  }
  return values;
}

function basicAuth(header) {
  if (typeof header !== 'string' || header.toLowerCase().indexOf('basic ') !== 0) return null;
  const parts = Buffer.from(header.slice('basic '.length), 'base64').toString().split(':');
  if (parts.length !== 2) return null;
  return { appId: parts[0], masterKey: parts[1].indexOf('javascript-key=') === 0 ? undefined : parts[1] };
}

// The identity the headers (or HTTP basic credentials) give, or null when they name no application of
// this server: then the body's identity is the one parse-server acts on.
function headerIdentity(req, appId, masterKey) {
  let application = req.get('X-Parse-Application-Id');
  let key = req.get('X-Parse-Master-Key');
  const basic = basicAuth(req.get('Authorization'));
  if (basic && basic.appId === appId) {
    application = appId;
    key = basic.masterKey || key;
  }
  if (application !== appId) return null;
  return identity(key, req.get('X-Parse-Session-Token'), req.get('X-Parse-Installation-Id'), masterKey);
}

function identity(key, session, installation, masterKey) {
  return {
    master: Boolean(key) && key === masterKey,
    session: typeof session === 'string' && session !== '' ? session : null,
    installation: typeof installation === 'string' && installation !== '' ? installation : null,
  };
}

// The identity parse-server will act on, or null when it will refuse the request as unauthorized.
function identityOf(req, appId, masterKey) {
  const heads = headerIdentity(req, appId, masterKey);
  if (heads !== null) return heads;
  const body = req.body;
  const key = req.get('X-Parse-Master-Key');
  if (!body || typeof body !== 'object' || body._ApplicationId !== appId || (key && key !== masterKey)) return null;
  for (const name of ['_SessionToken', '_InstallationId', '_MasterKey']) {
    if (body[name] && typeof body[name] !== 'string') return null;
  }
  return identity(body._MasterKey || key, body._SessionToken || req.get('X-Parse-Session-Token'),
    body._InstallationId || req.get('X-Parse-Installation-Id'), masterKey);
}

// The cloud code's own requests (server/cloud/main.js sends this header with every one) run within the
// place of the client request that made them: the request queue lets them by before their body is read.
const ownRequestKey = crypto.randomBytes(24).toString('hex');
const ownRequestHeader = 'X-Cloud-Own-Request';

function isOwnRequest(req) {
  const sent = req.get(ownRequestHeader);
  return typeof sent === 'string' && sent.length === ownRequestKey.length
    && crypto.timingSafeEqual(Buffer.from(sent), Buffer.from(ownRequestKey));
}

// A request for the server's own tables that a client may not send (see above).
function ownTable(route, parts, method) {
  if (route === 'classes') return parts.length > 1 && parts[1].startsWith('_');
  return route === 'sessions' && (method === 'POST' || method === 'PUT');
}

// What the head of a request tells, before its body is read (req.cloud: the route, the identity its
// headers give and whether it is the cloud code's own); a request that cannot be read so is refused.
function front(mountPath, appId, masterKey) {
  const mount = mountPath.toLowerCase();
  return (req, res, next) => {
    const raw = routeParts(req.path, mount);
    if (raw === null) {
      // Nothing is served outside the mount: answered at once, and a body there is never read.
      if (req.headers['content-length'] !== undefined || req.headers['transfer-encoding'] !== undefined) res.set('Connection', 'close');
      return refuse(res, 404, 101, 'not found');
    }
    const parts = decoded(raw);
    if (parts === null) return refuse(res, 400, 107, 'the request path holds a percent-encoding that decodes to no text');
    const route = routeOf(parts[0]);
    const nul = parts.findIndex(part => part.includes('\0'));
    if (nul >= 0) {
      const what = route === 'classes' && nul === 2 ? 'a row id' : 'the request path';
      return refuse(res, 400, 107, `${what} holds a NUL character at index ${parts[nul].indexOf('\0')}; the cloud cannot store it`);
    }
    if (route === 'batch') return refuse(res, 400, 108, 'this server takes no batch requests; send each request alone');
    // The parsers would inflate it before any limit saw its size: a few KB of gzip make megabytes. The
    // game's client sends no compressed body.
    if (compressed(req)) {
      res.set('Connection', 'close');
      return refuse(res, 415, 107, 'the request body is compressed (Content-Encoding); the server reads bodies only as they are, uncompressed');
    }
    // Refused before it is read: the parser would read a body past its limit to the end before it refuses.
    if (Number(req.headers['content-length']) > maxBodyBytes) {
      res.set('Connection', 'close');
      return tooLarge(res);
    }
    req.cloud = { route, parts, heads: headerIdentity(req, appId, masterKey), own: isOwnRequest(req), address: clientOf(req), body: {}, query: {} };
    next();
  };
}

// Reads the body, once the request queue gave the request its place (server/signups.js), and completes
// req.cloud with what parse-server will act on: the body, the query, the method and the identity.
function body(appId, masterKey) {
  return (req, res, next) => {
    const cloud = req.cloud;
    if (!cloud) return next();
    // File bodies are parse-server's to read (files are not taken from clients here).
    const reader = cloud.small ? smallJson : json;
    const parse = cloud.route === 'files' ? (_req, _res, done) => done() : (r, s, done) => form(r, s, error => (error ? done(error) : reader(r, s, done)));
    parse(req, res, error => {
      try {
        if (error) return refuseBody(req, res, error, cloud.small);
        const query = queryValues(req.originalUrl || req.url);
        const bad = badValue(req.body, 'the request body') || badValue(query, 'the query');
        if (bad) return refuse(res, 400, 107, bad);
        const fields = req.body && typeof req.body === 'object' && !Array.isArray(req.body) ? req.body : {};
        // HEAD runs as the GET of its route (the router answers it so): every guard sees a GET.
        const sent = req.method === 'HEAD' ? 'GET' : req.method;
        const method = sent === 'POST' && typeof fields._method === 'string' && fields._method ? fields._method.toUpperCase() : sent;
        const identity = identityOf(req, appId, masterKey);
        if (identity !== null && !identity.master && ownTable(cloud.route, cloud.parts, method))
          return refuse(res, 403, 119, 'the server\'s own tables are not a client\'s rows: users sign up at /users, sessions come with signing in');
        Object.assign(cloud, {
          method,
          body: fields,
          query,
          master: identity !== null && identity.master,
          // A request of a client: one that names this application and has no master key.
          client: identity !== null && !identity.master,
          session: identity ? identity.session : null,
        });
        next();
      } catch (failure) {
        failed(req, res, failure);
      }
    });
  };
}

// Any Content-Encoding but identity (or none).
function compressed(req) {
  const encoding = req.headers['content-encoding'];
  if (encoding === undefined) return false;
  return String(encoding).split(',').some(part => !['', 'identity'].includes(part.trim().toLowerCase()));
}

function tooLarge(res, small = false) {
  if (small) return refuse(res, 413, 116, `the request body is over ${smallBodyBytes / 1024} KB, the most the server reads for a sign-up or sign-in`);
  refuse(res, 413, 116, 'the request body is over 2 MB, the most the server reads (a photo of 1 MB as base64 with its row)');
}

function refuseBody(req, res, error, small) {
  if (error.type === 'request.aborted' || res.destroyed) return;
  if (error.type === 'parameters.too.many') return refuse(res, 413, 116, 'the request body holds more form fields than the server reads');
  if (error.status === 413 || error.type === 'entity.too.large') return tooLarge(res, small);
  if (error.type === 'encoding.unsupported' || error.type === 'charset.unsupported')
    return refuse(res, 415, 107, 'the request body is in an encoding the server does not read');
  if (error.type === 'entity.parse.failed') return refuse(res, 400, 107, 'the request body is not valid JSON');
  return refuse(res, 400, 107, 'the request body could not be read');
}

// The guards, run in order; missing ones are left out. Whatever one throws or hands on as an error is
// answered as a failure (code 1), never past the guards.
function chain(middlewares) {
  const present = middlewares.filter(Boolean);
  return (req, res, next) => {
    let index = 0;
    const step = error => {
      if (error) return failed(req, res, error);
      if (index === present.length) return next();
      try {
        present[index++](req, res, step);
      } catch (failure) {
        failed(req, res, failure);
      }
    };
    step();
  };
}

module.exports = { front, body, chain, maxBody: '2mb', maxBodyBytes, smallBodyBytes, tooLarge, ownRequestHeaders: () => ({ [ownRequestHeader]: ownRequestKey }) };
