// The seeding script: creates the game's tables with their class-level permissions from schema.json,
// and replaces the rows of the tables that only the master key writes (the downloaded lists and the
// remote tuning) with those of a seed file. The server runs it at every start with its own master key
// (scripts/cloud-server start --seed FILE, or scripts/cloud-server seed FILE for a running one).
'use strict';

const fs = require('fs');

const readRules = new Set(['owner', 'public', 'none']);
const writeRules = new Set(['owner', 'master']);

function loadSchema(file) {
  const schema = JSON.parse(fs.readFileSync(file, 'utf8'));
  for (const [name, table] of Object.entries(schema.tables || {})) {
    if (!readRules.has(table.read) || !writeRules.has(table.write))
      throw new Error(`schema: ${name} needs read (owner, public, none) and write (owner, master)`);
  }
  return schema;
}

function loadData(file) {
  const data = JSON.parse(fs.readFileSync(file, 'utf8'));
  if (!data || typeof data.tables !== 'object') throw new Error(`seed file ${file}: no "tables" object`);
  return data;
}

// The class-level permissions of one table. Reads and writes need a signed-in user; the row access
// lists that the cloud functions set (cloud/main.js) then decide whose rows those are.
function permissions(table) {
  const signedIn = { requiresAuthentication: true };
  const read = table.read === 'none' ? {} : signedIn;
  const write = table.write === 'owner' ? signedIn : {};
  return {
    get: read, find: read, count: read,
    create: write, update: write, delete: write,
    // Columns beyond the declared ones come only through a save, whose check (cloud/columns.js) allows the
    // table's column patterns alone.
    addField: table.write === 'owner' && (table.openColumns || table.columnPatterns) ? signedIn : {},
    protectedFields: { '*': [] },
  };
}

// Users: any client signs up; nobody lists or counts them, and each changes only itself (its access list).
const userPermissions = {
  get: { requiresAuthentication: true }, find: {}, count: {},
  create: { '*': true }, update: { requiresAuthentication: true }, delete: {}, addField: {},
  protectedFields: { '*': [] },
};

// The server's other own classes: the game uses no installations (push tokens) or roles, so no client may write them.
const closedPermissions = {
  get: {}, find: {}, count: {}, create: {}, update: {}, delete: {}, addField: {},
  protectedFields: { '*': [] },
};

function fieldOf(type) {
  const pointer = /^Pointer<(.+)>$/.exec(type);
  return pointer ? { type: 'Pointer', targetClass: pointer[1] } : { type };
}

async function call(serverURL, appId, masterKey, method, path, body) {
  const response = await fetch(serverURL + path, {
    method,
    headers: { 'X-Parse-Application-Id': appId, 'X-Parse-Master-Key': masterKey, 'Content-Type': 'application/json' },
    body: body === undefined ? undefined : JSON.stringify(body),
  });
  const reply = await response.json().catch(() => ({}));
  if (!response.ok) throw new Error(`${method} ${path}: ${reply.code} ${reply.error || response.status}`);
  return reply;
}

async function applySchema(serverURL, appId, masterKey, schema) {
  const existing = new Map();
  for (const item of (await call(serverURL, appId, masterKey, 'GET', '/schemas')).results)
    existing.set(item.className, item);
  const ensure = async (className, columns, classLevelPermissions) => {
    const fields = {};
    const have = existing.get(className);
    for (const [column, type] of Object.entries(columns)) {
      if (!have || !have.fields[column]) fields[column] = fieldOf(type);
    }
    if (have)
      await call(serverURL, appId, masterKey, 'PUT', `/schemas/${className}`, { className, fields, classLevelPermissions });
    else
      await call(serverURL, appId, masterKey, 'POST', `/schemas/${className}`, { className, fields, classLevelPermissions });
  };
  await ensure('_User', {}, userPermissions);
  await ensure('_Installation', {}, closedPermissions);
  await ensure('_Role', {}, closedPermissions);
  for (const [name, table] of Object.entries(schema.tables))
    await ensure(name, table.columns || {}, permissions(table));
}

async function seedRows(serverURL, appId, masterKey, schema, data) {
  for (const [name, rows] of Object.entries(data.tables)) {
    const table = schema.tables[name];
    if (!table || table.write !== 'master') throw new Error(`seed: ${name} is not a table that only the seeding writes`);
    // Replace, so that seeding twice gives the same table.
    for (;;) {
      const page = await call(serverURL, appId, masterKey, 'POST', `/classes/${name}`, { _method: 'GET', keys: 'objectId', limit: 1000 });
      if (page.results.length === 0) break;
      for (const row of page.results)
        await call(serverURL, appId, masterKey, 'DELETE', `/classes/${name}/${encodeURIComponent(row.objectId)}`);
    }
    for (const row of rows)
      await call(serverURL, appId, masterKey, 'POST', `/classes/${name}`, row);
  }
}

// Rows of a state from before the access rules (a seed file's "beforeAccessRules"): written with no
// owner, as that state holds them, for the migration to find. A row whose player id is there already
// is not written again.
async function seedOwnerlessRows(serverURL, appId, masterKey, schema, data) {
  for (const [name, rows] of Object.entries(data.beforeAccessRules || {})) {
    if (name === 'about') continue;
    const table = schema.tables[name];
    if (!table || table.write !== 'owner') throw new Error(`seed: ${name} is not a table that players write`);
    for (const row of rows) {
      const where = encodeURIComponent(JSON.stringify({ player_id: row.player_id }));
      const found = await call(serverURL, appId, masterKey, 'GET', `/classes/${name}?where=${where}&limit=1`);
      if (found.results.length === 0) await call(serverURL, appId, masterKey, 'POST', `/classes/${name}`, row);
    }
  }
}

module.exports = { loadSchema, loadData, applySchema, seedRows, seedOwnerlessRows, permissions };
