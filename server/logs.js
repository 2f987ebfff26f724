// The server's log: one file per process in the state folder's logs/ (CLOUD_LOG_FILE, set by
// scripts/cloud-server: logs/parse-server.log, logs/parse-server-2.log, ...), bounded by size: past
// CLOUD_LOG_FILE_BYTES the file becomes NAME.1, NAME.1 becomes NAME.2 and so on, and CLOUD_LOG_FILES of
// them stay beside it, so a
// flood of refused requests can fill a fixed space and no more. Every entry is one line. A client's
// refused request (an error with a code of the server's, parse-server's own refusals) is its time,
// level, message and code, without a stack trace; a server fault (an error without a code, or an
// internal one) keeps its trace, on the same line. Entries that are no fault are written up to
// CLOUD_LOG_REFUSALS_PER_MINUTE a minute; past it they are counted, and one line a minute says how many
// were left out, so a client's flood of refusals costs the log a few KB a minute.
'use strict';

const fs = require('fs');
const path = require('path');
const { wholeNumbers } = require('./settings');

const defaults = {
  // The size a log file grows to before it is rotated.
  CLOUD_LOG_FILE_BYTES: 10 * 1024 * 1024,
  // The rotated files kept beside the one written.
  CLOUD_LOG_FILES: 5,
  // Entries that are no server fault (a client's refused requests) written a minute, one line each.
  CLOUD_LOG_REFUSALS_PER_MINUTE: 20,
};

const minuteMs = 60 * 1000;
// The longest entry written; a longer one is cut, so one request cannot write megabytes.
const maxLineChars = 4096;

class RotatingFile {
  constructor(file, limit, kept) {
    this.file = file;
    this.limit = limit;
    this.kept = kept;
    fs.mkdirSync(path.dirname(file), { recursive: true, mode: 0o700 });
    this.open();
  }

  open() {
    this.fd = fs.openSync(this.file, 'a', 0o600);
    this.size = fs.fstatSync(this.fd).size;
  }

  write(line) {
    const bytes = Buffer.from(line + '\n', 'utf8');
    if (this.size > 0 && this.size + bytes.length > this.limit) this.rotate();
    fs.writeSync(this.fd, bytes);
    this.size += bytes.length;
  }

  rotate() {
    fs.closeSync(this.fd);
    for (let n = this.kept - 1; n >= 1; n--) {
      try {
        fs.renameSync(`${this.file}.${n}`, `${this.file}.${n + 1}`);
      } catch (error) {
        if (error.code !== 'ENOENT') throw error;
      }
    }
    fs.renameSync(this.file, `${this.file}.1`);
    this.open();
  }
}

// An error a client caused: parse-server's own refusals carry a code of the server's; an internal
// error (1) or one with none is a fault of the server.
const refusalOf = item => item instanceof Error && typeof item.code === 'number' && item.code !== 1;

function describe(item) {
  if (refusalOf(item)) return `(code ${item.code}: ${item.message})`;
  if (item instanceof Error) return JSON.stringify(item.stack || String(item));
  if (typeof item === 'string') return item;
  try {
    return JSON.stringify(item);
  } catch {
    return String(item);
  }
}

// The message that names a refused request, without the error it may hold inspected (parse-server's "Error
// handling request: ParseError: ... at ..."): the error's own code and message follow it.
function headOf(message, error) {
  const at = error.message ? message.indexOf(error.message) : -1;
  // Before the error's message, its name ("ParseError: ", "Error [ParseError]: ") goes too.
  const head = at >= 0 ? message.slice(0, at).replace(/\S*(?: \[\S*\])?: $/, '') : message;
  return head.replace(/[: ]+$/, '');
}

function entry(level, parts) {
  let text = parts.filter(part => part !== undefined && part !== '').map(describe).join(' ').replace(/[\r\n]+/g, ' ');
  if (text.length > maxLineChars) text = text.slice(0, maxLineChars) + '...';
  return `${new Date().toISOString()} ${level}: ${text}`;
}

// parse-server's logger adapter, writing to the file (or to the standard error when there is none).
class LogAdapter {
  constructor(file, env = process.env) {
    const values = wholeNumbers(defaults, env);
    this.out = file ? new RotatingFile(file, values.CLOUD_LOG_FILE_BYTES, values.CLOUD_LOG_FILES)
      : { write: line => process.stderr.write(line + '\n') };
    this.perMinute = values.CLOUD_LOG_REFUSALS_PER_MINUTE;
    this.written = 0;
    this.leftOut = 0;
    this.minute = setInterval(() => this.nextMinute(), minuteMs);
    this.minute.unref();
  }

  nextMinute() {
    try {
      if (this.leftOut > 0)
        this.out.write(entry('warn', [`${this.leftOut} entries that were no server fault (refused requests) were left out in the last minute, past the ${this.perMinute} written a minute`]));
    } catch {
      // A log that cannot be written fails nothing.
    }
    this.written = 0;
    this.leftOut = 0;
  }

  log(level, ...parts) {
    try {
      this.write(level, parts);
    } catch {
      // A log that cannot be written (a full disk) fails no request.
    }
  }

  write(level, given) {
    // parse-server hands some errors on beside their message as { error }: they are that error.
    const parts = given.map(part => (part !== null && typeof part === 'object' && !(part instanceof Error) && part.error instanceof Error ? part.error : part));
    const fault = parts.some(part => part instanceof Error && !refusalOf(part));
    if (!fault && this.written++ >= this.perMinute) {
      this.leftOut++;
      return;
    }
    // A refused request's error comes after the message that names it: the message with its code alone.
    if (parts.length > 1 && typeof parts[0] === 'string' && parts.slice(1).some(refusalOf)) {
      const refused = parts.find(refusalOf);
      this.out.write(entry(level, [headOf(parts[0], refused), refused]));
      return;
    }
    // "Uncaught internal server error." comes with the error and its stack again: the stack once.
    this.out.write(entry(level, parts.filter((part, i) => !(typeof part === 'string' && i > 0 && parts[i - 1] instanceof Error && parts[i - 1].stack === part))));
  }

  // The master key's log query (/scriptlog): the file is for the operator to read.
  query(_options, callback = () => {}) {
    callback([]);
    return Promise.resolve([]);
  }
}

// The server's own lines (console.*) once it runs go to the same file: a fault of a guard is one entry.
function capture(adapter) {
  for (const [method, level] of [['log', 'info'], ['info', 'info'], ['warn', 'warn'], ['error', 'error']])
    console[method] = (...parts) => adapter.log(level, ...parts);
}

module.exports = { LogAdapter, RotatingFile, capture, defaults };
