// Routes parse-server mounts that this server does not serve, each refused as a client's request (404, 101,
// and why) before its body is read, and logged as one line within the log's refusal cap (server/logs.js):
//
// - Account e-mail (a password reset, an address check): the game's cloud users have no e-mail address and
//   sign in with their installation's secret, so the server has no e-mail settings, on which parse-server
//   fails as a fault of its own (500, a stack trace for every request).
// - A legacy session's upgrade: every session here is revocable already, and parse-server's upgrade looks
//   for a column of the users' table that this database has not.
'use strict';

const noEmail = 'this server sends no account e-mail: its cloud users have no e-mail address and sign in with their installation\'s secret';

const reasons = {
  requestpasswordreset: noEmail,
  verificationemailrequest: noEmail,
  upgradetorevocablesession: 'every session of this server is revocable already: there is no legacy session to upgrade',
};

// log: the server's log adapter (server/logs.js), which counts the line against its refusal cap.
function guard(log) {
  return (req, res, next) => {
    const cloud = req.cloud;
    const why = cloud && Object.prototype.hasOwnProperty.call(reasons, cloud.route) ? reasons[cloud.route] : undefined;
    if (why === undefined) return next();
    log.log('error', `refused ${req.method} /${cloud.route}`, Object.assign(new Error(why), { code: 101 }));
    res.status(404).json({ code: 101, error: why });
  };
}

module.exports = { guard, reasons };
