// The client address a request counts under: its public lane, the bodies and session look-ups it has
// waiting before a place (server/signups.js, server/sessions.js) and its sign-ups' window (server/limits.js).
//
// It is the socket's peer, and a forwarded header (X-Forwarded-For) is ignored: any client could name any
// address there and so choose its own lane. Behind a proxy the operator names it (CLOUD_TRUSTED_PROXIES:
// addresses or subnets, comma-separated, in Express's "trust proxy" form), and a request that such a peer
// forwards counts under the address the proxy saw.
'use strict';

const net = require('net');
const express = require('express');

// The proxies whose forwarded addresses are believed, for parse-server's trustProxy (which sets Express's
// "trust proxy" on the application the guards run in): false when none is named.
function trustedProxies(env = process.env) {
  const text = env.CLOUD_TRUSTED_PROXIES;
  if (text === undefined || text.trim() === '') return false;
  const proxies = text.split(',').map(entry => entry.trim()).filter(entry => entry !== '');
  try {
    express().set('trust proxy', proxies);
  } catch (error) {
    throw new Error(`CLOUD_TRUSTED_PROXIES names no address or subnet Express takes: ${error.message}`);
  }
  return proxies;
}

// The key of an address: an IPv4 address as it is (also one mapped into IPv6), and an IPv6 one by its
// network's first 64 bits, one subscriber's block, so that a client cannot take a lane per address it holds.
function keyOf(address) {
  if (typeof address !== 'string' || address === '') return '';
  const mapped = /^::ffff:(\d{1,3}(?:\.\d{1,3}){3})$/i.exec(address);
  if (mapped) return mapped[1];
  const plain = address.split('%')[0];
  if (!net.isIPv6(plain)) return plain;
  const [head, tail] = plain.split('::');
  const groups = part => (part ? part.split(':') : []);
  let front = groups(head);
  if (tail !== undefined) {
    const back = groups(tail);
    // A dotted ending is two groups.
    const width = back.reduce((sum, group) => sum + (group.includes('.') ? 2 : 1), 0);
    front = [...front, ...Array(8 - front.length - width).fill('0'), ...back];
  }
  return front.slice(0, 4).map(group => parseInt(group, 16).toString(16)).join(':') + '::/64';
}

// The key of the client a request comes from (req.ip: the peer, or the address a named proxy forwarded).
const clientOf = req => keyOf(req.ip || (req.socket && req.socket.remoteAddress));

module.exports = { trustedProxies, keyOf, clientOf };
