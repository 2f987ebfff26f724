// Every answer of the server to a request that failed is JSON with the server's code and a message:
// {"code": N, "error": "..."}, never an HTML page, a stack trace or a file path. The guards answer so
// themselves; what else fails on the way (an error thrown by a guard, a route nobody serves, a request
// HTTP cannot read, a refusal parse-server sends as bare text or HTML) gets its code here.
'use strict';

// The code of a refusal that came without one, by its HTTP status.
function codeOf(status) {
  if (status === 404) return 101;
  if (status === 401 || status === 403) return 119;
  if (status === 413 || status === 431) return 116;
  if (status === 408) return 124;
  if (status === 429 || status === 503) return 155;
  if (status >= 500) return 1;
  return 107;
}

const plainTexts = {
  400: 'the request is malformed',
  401: 'unauthorized',
  403: 'unauthorized',
  404: 'not found',
  408: 'the request took too long to arrive',
  413: 'the request is too large',
  431: 'the request headers are too large',
};

function messageOf(status) {
  return plainTexts[status] || (status >= 500 ? 'internal server error' : 'the request is refused');
}

function refuse(res, status, code, error) {
  res.status(status).json({ code, error });
}

// A refusal's body; one for a column names it beside the code (server/writes.js).
function refusal(code, error, column) {
  return column === undefined ? { code, error } : { code, error, column };
}

// A failure nobody expected (a database that is down, a fault in a guard): logged in full here, and
// answered with code 1 alone. Once the answer has started nothing more can be sent.
function failed(req, res, error) {
  console.error(`cloud server: ${req.method} ${req.path} failed:`, error);
  if (res.headersSent || res.destroyed) return;
  refuse(res, 500, 1, 'internal server error');
}

// The JSON body that an error answer leaves with: the one it has when that carries a code and a
// message; otherwise a code by the status and the message it had, when it had one as JSON.
function coded(status, text) {
  let body = null;
  try {
    body = JSON.parse(text);
  } catch {
    body = null;
  }
  const object = body !== null && typeof body === 'object' && !Array.isArray(body) ? body : null;
  if (object && typeof object.code === 'number' && typeof object.error === 'string') return null;
  const message = object && typeof object.error === 'string' ? object.error
    : object && typeof object.message === 'string' ? object.message : messageOf(status);
  return JSON.stringify({ code: object && typeof object.code === 'number' ? object.code : codeOf(status), error: message });
}

// Gives every error answer of the request its code: parse-server answers a few refusals with a bare
// {"error": ...} or plain text ("unauthorized", "File not found.", a master-key route), and those
// leave here as {"code", "error"}. Answers that succeed pass unchanged.
function codedErrors(req, res, next) {
  const end = res.end;
  res.end = function (chunk, encoding, callback) {
    res.end = end;
    if (res.statusCode < 400 || res.headersSent || req.method === 'HEAD') return end.call(this, chunk, encoding, callback);
    const done = typeof chunk === 'function' ? chunk : typeof encoding === 'function' ? encoding : callback;
    const text = typeof chunk === 'string' ? chunk : Buffer.isBuffer(chunk) ? chunk.toString('utf8') : '';
    const body = coded(res.statusCode, text);
    if (body === null) return end.call(this, chunk, encoding, callback);
    res.setHeader('Content-Type', 'application/json; charset=utf-8');
    res.setHeader('Content-Length', Buffer.byteLength(body));
    return end.call(this, body, 'utf8', done);
  };
  next();
}

// After every route: an error that reached the outer application. (A request nobody served gets
// Express's own 404, which codedErrors gives its code.) Express knows an error handler by its four
// parameters.
function errorHandler(error, req, res, _next) {
  // parse-server hands on an error it has answered already: it was logged there.
  if (res.headersSent) return;
  failed(req, res, error);
}

// A request HTTP cannot read (malformed, or headers past the limit) never reaches the application: Node
// answers it here, so the answer is JSON too, and the connection closes.
function clientError(error, socket) {
  if (!socket.writable || error.code === 'ECONNRESET') {
    socket.destroy();
    return;
  }
  const status = error.code === 'HPE_HEADER_OVERFLOW' ? 431 : error.code === 'ERR_HTTP_REQUEST_TIMEOUT' ? 408 : 400;
  const body = JSON.stringify({ code: codeOf(status), error: messageOf(status) });
  const reason = { 400: 'Bad Request', 408: 'Request Timeout', 431: 'Request Header Fields Too Large' }[status];
  socket.end(`HTTP/1.1 ${status} ${reason}\r\nContent-Type: application/json; charset=utf-8\r\n`
    + `Content-Length: ${Buffer.byteLength(body)}\r\nConnection: close\r\n\r\n${body}`);
}

module.exports = { refuse, refusal, failed, codedErrors, errorHandler, clientError };
