// Cloud functions the game calls by name.

// The server's clock, for timed events and leaderboards that must not follow the device clock.
// ISO 8601 in UTC with the "Z" designator, millisecond precision.
Parse.Cloud.define('getUtcTime', () => new Date().toISOString());
