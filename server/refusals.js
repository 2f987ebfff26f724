// A client's request that parse-server would fail on as a fault of its own (500, a stack trace in the log)
// is the client's refusal instead, with a code and a message:
//
// - A column operation ({"__op": ...}, in a row or in a function's parameters) that parse-server cannot
//   decode: an unknown operation, an increment by no number, elements that are no list, a relation of no
//   pointers. parse-server's decoding throws on them before any check of its own; they are refused here
//   (107) before it sees them.
// - A value or a query the database refuses for what it holds: a value of another kind than its column's,
//   a negative or non-numeric limit or skip, a date that is none, a removal of a column the table never
//   had. The storage adapter hands PostgreSQL's error on as it is, which parse-server takes for its own
//   fault; here it leaves the adapter as a refusal of the query (102) or of the write (105, 111), with
//   PostgreSQL's own words. A failure of the database itself (down, out of connections) stays a fault.
'use strict';

const relationOps = new Set(['AddRelation', 'RemoveRelation']);

const isPointer = value => value !== null && typeof value === 'object' && value.__type === 'Pointer'
  && typeof value.className === 'string' && value.className !== '' && typeof value.objectId === 'string' && value.objectId !== '';

// Why parse-server cannot decode this operation, or null when it can.
function badOperation(op) {
  const name = op.__op;
  if (name === 'Delete') return null;
  if (name === 'Increment')
    return typeof op.amount === 'number' && Number.isFinite(op.amount) ? null : 'an Increment takes a number as its amount';
  if (name === 'Add' || name === 'AddUnique' || name === 'Remove')
    return Array.isArray(op.objects) ? null : `an ${name} takes a list as its objects`;
  if (relationOps.has(name)) {
    const objects = op.objects;
    if (!Array.isArray(objects) || objects.length === 0 || !objects.every(isPointer) || objects.some(object => object.className !== objects[0].className))
      return `an ${name} takes a list of pointers to rows of one table as its objects`;
    return null;
  }
  if (name === 'Batch') {
    if (!Array.isArray(op.ops) || op.ops.length === 0
      || !op.ops.every(inner => inner !== null && typeof inner === 'object' && relationOps.has(inner.__op) && badOperation(inner) === null))
      return 'a Batch takes a list of AddRelation and RemoveRelation operations as its ops';
    return null;
  }
  return `${typeof name === 'string' ? name : JSON.stringify(name)} is not an operation the server runs`;
}

// The first operation in a value that parse-server cannot decode, with why; null when there is none.
// Walked without recursion, as the requests' own walk (server/requests.js) bounds the depth.
function badOperationIn(value) {
  const stack = [value];
  while (stack.length > 0) {
    const item = stack.pop();
    if (item === null || typeof item !== 'object') continue;
    if (!Array.isArray(item) && Object.prototype.hasOwnProperty.call(item, '__op')) {
      const why = badOperation(item);
      if (why !== null) return why;
    }
    for (const inner of Object.values(item)) stack.push(inner);
  }
  return null;
}

// Refuses a client's request whose body holds a column operation parse-server cannot decode.
function operationGuard() {
  return (req, res, next) => {
    const cloud = req.cloud;
    if (!cloud || !cloud.client) return next();
    const why = badOperationIn(cloud.body);
    if (why === null) return next();
    res.status(400).json({ code: 107, error: `the request holds a column operation the server cannot run: ${why}` });
  };
}

// PostgreSQL's refusals of what a request asks for, by SQLSTATE: its data exceptions (class 22: a value
// that is not of its column's kind, a negative limit, an invalid pattern), a value missing where it must
// be, and operators or columns the request's values name that the database has not.
const missingColumn = '42703';
const refusedValues = new Set(['23502', '42804', '42846', '42883', '42P18', missingColumn]);

function refusesValues(error) {
  const code = error && typeof error === 'object' ? error.code : undefined;
  return typeof code === 'string' && (code.startsWith('22') || refusedValues.has(code));
}

const reads = ['find', 'count', 'distinct', 'aggregate'];
const writes = ['createObject', 'updateObjectsByQuery', 'findOneAndUpdate', 'upsertOneObject', 'deleteObjectsByQuery'];

// Has the application's storage adapter answer the database's refusals of a request's own values as
// refusals of the client's.
function watchDatabaseRefusals(appId) {
  const adapter = require('parse-server/lib/Config').get(appId).database.adapter;
  const refusal = (method, error) => {
    if (reads.includes(method)) return new Parse.Error(Parse.Error.INVALID_QUERY, `the database cannot run this query: ${error.message}`);
    if (error.code === missingColumn) return new Parse.Error(Parse.Error.INVALID_KEY_NAME, `the database cannot make this write: ${error.message}`);
    return new Parse.Error(Parse.Error.INCORRECT_TYPE, `the database cannot make this write: ${error.message}`);
  };
  for (const method of [...reads, ...writes]) {
    const run = adapter[method].bind(adapter);
    adapter[method] = (...args) => {
      let done;
      try {
        done = run(...args);
      } catch (error) {
        throw refusesValues(error) ? refusal(method, error) : error;
      }
      return Promise.resolve(done).catch(error => {
        throw refusesValues(error) ? refusal(method, error) : error;
      });
    };
  }
}

module.exports = { operationGuard, badOperationIn, watchDatabaseRefusals, refusesValues };
