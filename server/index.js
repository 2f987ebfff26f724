// Starts the object database server for development and CI: parse-server on PostgreSQL,
// bound to the loopback interface. Settings come from the environment (scripts/cloud-server
// sets them); nothing here is meant for a public deployment.
'use strict';

const path = require('path');
const crypto = require('crypto');
const fs = require('fs');
const { ParseServer } = require('parse-server');
const identity = require('./identity');
const limits = require('./limits');
const signups = require('./signups');
const seed = require('./seed');
const migrate = require('./migrate');
const queries = require('./queries');
const uploads = require('./uploads');
const rows = require('./rows');
const store = require('./store');
const indexes = require('./indexes');
const budget = require('./budget');
const requests = require('./requests');
const sessions = require('./sessions');
const addresses = require('./addresses');
const answers = require('./answers');
const logs = require('./logs');
const writeAnswers = require('./writes');
const refusals = require('./refusals');
const unserved = require('./unserved');
const daily = require('./daily');

function required(name) {
  const value = process.env[name];
  if (!value) {
    console.error(`cloud server: ${name} is not set`);
    process.exit(2);
  }
  return value;
}

const host = process.env.CLOUD_HOST || '127.0.0.1';
const port = Number(required('CLOUD_PORT'));
const mountPath = '/parse';
const appId = required('CLOUD_APP_ID');
// The master key stays inside this process: the game's client never has one, and the seeding below
// runs here too.
const masterKey = process.env.CLOUD_MASTER_KEY || crypto.randomBytes(24).toString('hex');
const schema = seed.loadSchema(process.env.CLOUD_SCHEMA_FILE || path.join(__dirname, 'schema.json'));
// Tables whose names start with this prefix may be made by any client, with open rows: the conformance
// suite's throw-away tables. Unset (the default) no client makes a table.
const scratchPrefix = process.env.CLOUD_SCRATCH_PREFIX || '';
const seedFiles = (process.env.CLOUD_SEED_FILES || '').split(path.delimiter).filter(Boolean);

function identityOptions() {
  return identity.optionsFromEnvironment();
}

// With scratch tables on, class creation is open to clients, so this guard refuses every write to a
// table that is neither the game's nor a scratch one, as parse-server does itself when creation is off.
function scratchGuard() {
  const known = name => name.startsWith('_') || Object.prototype.hasOwnProperty.call(schema.tables, name)
    || name.startsWith(scratchPrefix);
  const refused = name => ({ code: 119, error: `This user is not allowed to access non-existent class: ${name}` });
  const writes = method => method === 'POST' || method === 'PUT' || method === 'DELETE';
  return rows.rowGuard((req, res, next, row) => {
    if (req.cloud.master || !writes(row.method) || known(row.table)) return next();
    res.status(403).json(refused(row.table));
  });
}

async function main() {
  store.use(appId);
  const log = new logs.LogAdapter(process.env.CLOUD_LOG_FILE || null);
  const identityAuth = identityOptions();
  const serverURL = `http://${host}:${port}${mountPath}`;
  const limitSettings = limits.settings();
  const signupSettings = signups.settings();
  const proxies = addresses.trustedProxies();
  const users = sessions.resolver(appId, sessions.settings());
  const lanes = signups.requestLanes(signupSettings, users);
  const server = await ParseServer.startApp({
    appId,
    masterKey,
    masterKeyIps: ['127.0.0.1', '::1'],
    // Unset, every client is its socket's peer; a forwarded address is believed from the proxies named
    // alone (server/addresses.js), for the lanes, the sign-up window and the master key's addresses alike.
    trustProxy: proxies,
    databaseURI: required('CLOUD_DATABASE_URI'),
    cloud: path.join(__dirname, 'cloud', 'main.js'),
    serverURL,
    mountPath,
    host,
    port,
    // The schema comes from the seeding below; clients make no tables (scratch ones aside, see the guard).
    allowClientClassCreation: scratchPrefix !== '',
    // The cloud code's own requests go over HTTP: the in-process route fails on a user's authData update.
    directAccess: false,
    // Every guard acts on what parse-server will act on: the front reads the route, the body, the method
    // and the identity once, as parse-server reads them (requests.js), and refuses what cannot be read.
    middleware: requests.chain([
      answers.codedErrors,
      requests.front(mountPath, appId, masterKey),
      unserved.guard(log),
      // Every request takes its place in the request queue before its body is read: a signed-in user's
      // in its user's line, any other in the public lane; a crowd past the queue's budget, or one user past
      // its share, is shed with "retry after" (signups.js). Sign-ups and sign-ins go on to the hash queue,
      // where retries find the first one.
      lanes.enter,
      requests.body(appId, masterKey),
      lanes.settle,
      limits.signUpLimiter(limitSettings),
      signups.guard(signupSettings, signups.replayStore(required('CLOUD_DATABASE_URI'))),
      limits.writeLimiter(limitSettings, users),
      limits.nestingGuard(),
      refusals.operationGuard(),
      uploads.rowGuard(),
      queries.queryGuard(appId),
      // Before the scratch tables' budget: a room it takes for a write refused after it goes back with the answer.
      writeAnswers.guard(),
      scratchPrefix !== '' ? scratchGuard() : null,
      scratchPrefix !== '' ? budget.scratchGuard(name => name.startsWith(scratchPrefix)) : null,
    ]),
    // A row write sent again with its request id (X-Parse-Request-Id) is not made twice; writes.js gives
    // it the first answer.
    idempotencyOptions: { paths: writeAnswers.idempotentPaths, ttl: writeAnswers.keptSeconds },
    // Installations sign up with a random user name and secret (a bcrypt hash on this side), and link a
    // game-services identity through a verified token; no anonymous provider, no e-mail.
    enableAnonymousUsers: false,
    auth: identityAuth ? { gameservices: { module: identity.adapter(identityAuth) } } : {},
    // The body parsers' limit, as server/requests.js reads bodies before parse-server does.
    maxUploadSize: requests.maxBody,
    logLevel: process.env.CLOUD_LOG_LEVEL || 'warn',
    // parse-server's lines of a function's outcome carry its parameters whole, an account choice's
    // game-services identity token among them: not written. A failure still logs its message.
    logLevels: { cloudFunctionSuccess: 'silent', cloudFunctionError: 'silent' },
    // One line an entry, in a file of the state folder bounded by size (logs.js); parse-server's own
    // daily files, which keep every refusal's stack trace for good, are not written.
    loggerAdapter: log,
    // The in-app purchase check of the legacy API (/validate_purchase) would send any signed-in client's
    // receipt on to the store's servers; the game sells nothing through it.
    enableProductPurchaseLegacyApi: false,
    // Settle options whose defaults are about to change, at their future values.
    allowAggregationForReadOnlyMasterKey: false,
    readOnlyMasterKeyIps: ['127.0.0.1', '::1'],
    fileUpload: { allowedFileUrlDomains: [], enableForPublic: false, enableForAnonymousUser: false, enableForAuthenticatedUser: false },
    pages: { encodePageParamHeaders: true },
    protectedFieldsOwnerExempt: false,
    protectedFieldsTriggerExempt: true,
    protectedFieldsSaveResponseExempt: false,
    installation: { duplicateDeviceTokenActionEnforceAuth: true },
    requestComplexity: {
      includeDepth: 10,
      includeCount: 100,
      subqueryDepth: 10,
      queryDepth: 10,
      graphQLDepth: 20,
      graphQLFields: 200,
      batchRequestLimit: 100,
    },
  });
  // After every route: an error handed on past parse-server answers JSON; so does a request HTTP cannot read.
  server.expressApp.use(answers.errorHandler);
  server.server.on('clientError', answers.clientError);
  indexes.watchNewTables(appId, schema);
  daily.watchPages(appId, schema);
  writeAnswers.watchColumnRefusals(appId);
  refusals.watchDatabaseRefusals(appId);
  const stop = () => server.handleShutdown().finally(() => process.exit(0));
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
  // The schema and the seed rows go in before the server says it is ready. With several processes on
  // one database only the first does this (CLOUD_SETUP=0 for the others, started once it is ready).
  if (process.env.CLOUD_SETUP !== '0') {
    await seed.applySchema(serverURL, appId, masterKey, schema);
    await store.prepare(schema);
    await indexes.prepare(appId, schema);
    await daily.prepare(appId, schema);
    for (const file of seedFiles) {
      const data = seed.loadData(file);
      await seed.seedRows(serverURL, appId, masterKey, schema, data);
      await seed.seedOwnerlessRows(serverURL, appId, masterKey, schema, data);
    }
    await migrate.migrateOwnerlessRows(appId, schema);
  }
  writeAnswers.purge();
  daily.purge(appId);
  if (process.env.CLOUD_READY_FILE) fs.writeFileSync(process.env.CLOUD_READY_FILE, serverURL + '\n');
  console.log(`cloud server listening on ${serverURL}`);
  // From here on the server's own lines go to its log file too (the start's stay in parse.log, for the script).
  if (process.env.CLOUD_LOG_FILE) logs.capture(log);
}

// A promise that failed with nobody to hear it is a fault of one request, not of the process: logged, and
// the process goes on serving everyone else.
process.on('unhandledRejection', error => console.error('cloud server: a request failed unanswered:', error));

main().catch(error => {
  console.error('cloud server failed to start:', error);
  process.exit(1);
});
