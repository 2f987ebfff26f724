// The row requests one client request carries, for the guards that look at rows before parse-server
// does: a request to /classes/NAME alone, or each request of a /batch, with its method (a POST carrying
// "_method" counts as that method), its path and its body.
'use strict';

const express = require('express');

const json = express.json({ type: () => true, limit: '20mb' });

// The table a row path names, or null for a path outside /classes/.
function classOf(path) {
  const match = /^(?:\/parse)?\/classes\/([^/?]+)/.exec(path);
  return match ? decodeURIComponent(match[1]) : null;
}

// A middleware that hands a row request's parts to handle(req, res, next, requests); every other
// request goes on untouched. The body is parsed once, whichever guard comes first.
function rowGuard(mountPath, handle) {
  return (req, res, next) => {
    if (!req.path.startsWith(mountPath + '/')) return next();
    const local = req.path.slice(mountPath.length);
    const isBatch = local === '/batch';
    if (!isBatch && !local.startsWith('/classes/')) return next();
    json(req, res, error => {
      if (error) return next(error);
      const body = req.body && typeof req.body === 'object' ? req.body : {};
      const requests = isBatch
        ? (Array.isArray(body.requests) ? body.requests : []).map(r => ({
          method: String((r && r.method) || '').toUpperCase(), path: String((r && r.path) || ''), body: r && r.body }))
        : [{ method: typeof body._method === 'string' ? body._method.toUpperCase() : req.method, path: local, body }];
      handle(req, res, next, requests);
    });
  };
}

module.exports = { rowGuard, classOf };
