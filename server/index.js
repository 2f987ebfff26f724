// Starts the object database server for development and CI: parse-server on PostgreSQL,
// bound to the loopback interface. Settings come from the environment (scripts/cloud-server
// sets them); nothing here is meant for a public deployment.
'use strict';

const path = require('path');
const crypto = require('crypto');
const { ParseServer } = require('parse-server');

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

async function main() {
  const server = await ParseServer.startApp({
    appId: required('CLOUD_APP_ID'),
    // The master key stays inside this process: the game's client never has one.
    masterKey: process.env.CLOUD_MASTER_KEY || crypto.randomBytes(24).toString('hex'),
    masterKeyIps: ['127.0.0.1', '::1'],
    databaseURI: required('CLOUD_DATABASE_URI'),
    cloud: path.join(__dirname, 'cloud', 'main.js'),
    serverURL: `http://${host}:${port}${mountPath}`,
    mountPath,
    host,
    port,
    // The game creates its tables by writing the first row, as it does on the hosted service.
    allowClientClassCreation: true,
    logLevel: process.env.CLOUD_LOG_LEVEL || 'warn',
    // Log files go to the state folder, or nowhere.
    logsFolder: process.env.CLOUD_LOGS_FOLDER || null,
    // Settle options whose defaults are about to change, at their future values.
    allowAggregationForReadOnlyMasterKey: false,
    readOnlyMasterKeyIps: ['127.0.0.1', '::1'],
    fileUpload: { allowedFileUrlDomains: [] },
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
  const stop = () => server.handleShutdown().finally(() => process.exit(0));
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
  console.log(`cloud server listening on http://${host}:${port}${mountPath}`);
}

main().catch(error => {
  console.error('cloud server failed to start:', error);
  process.exit(1);
});
