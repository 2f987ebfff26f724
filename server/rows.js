// The row request one client request carries, for the guards that look at rows before parse-server
// does: a request to /classes/NAME, with the method parse-server will run it as (a POST carrying
// "_method" counts as that method), its path and its body, as server/requests.js read them. /batch is
// refused before any guard, so a request carries one row request at most.
'use strict';

// The table a row path names, or null for a path outside /classes/.
function classOf(path) {
  const match = /^(?:\/parse)?\/+classes\/+([^/?]+)/i.exec(path);
  if (!match) return null;
  try {
    return decodeURIComponent(match[1]);
  } catch {
    return match[1];
  }
}

// A middleware that hands a row request's parts to handle(req, res, next, requests); every other
// request goes on untouched.
function rowGuard(_mountPath, handle) {
  return (req, res, next) => {
    const cloud = req.cloud;
    if (!cloud || cloud.route !== 'classes' || cloud.parts.length < 2) return next();
    const path = '/' + cloud.parts.map(encodeURIComponent).join('/');
    handle(req, res, next, [{ method: cloud.method, path, body: cloud.body }]);
  };
}

module.exports = { rowGuard, classOf };
