// Whole-number settings from the environment, each with its default when unset or empty.
'use strict';

function wholeNumbers(defaults, env) {
  const result = {};
  for (const [name, fallback] of Object.entries(defaults)) {
    const text = env[name];
    const value = text === undefined || text === '' ? fallback : Number(text);
    if (!Number.isInteger(value) || value <= 0) throw new Error(`${name} must be a whole number above 0, not "${text}"`);
    result[name] = value;
  }
  return result;
}

module.exports = { wholeNumbers };
