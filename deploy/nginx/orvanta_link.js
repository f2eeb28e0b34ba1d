// Type-A signed links, checked inside nginx: "auth_key=T-R-U-H" where H is the MD5, in
// lower-case hex, of "path-T-R-U-key". A link is good from T - clock skew until T + expiry.
// The key is read from a file outside the served tree; it is only ever hashed, never logged.
// The file may hold two keys, one per line, while clients move from an old key to a new one.
import fs from 'fs';
import crypto from 'crypto';

// T (at most 10 digits), "-", R (1 to 64 letters and digits), "-", U (1 to 20 digits), "-", H (32 hex digits).
const MAX_AUTH_KEY = 10 + 1 + 64 + 1 + 20 + 1 + 32;
const AUTH_KEY = /^([0-9]{1,10})-([0-9A-Za-z]{1,64})-([0-9]{1,20})-([0-9a-f]{32})$/;

function setting(r, name, fallback) {
    const value = r.variables[name];
    return value === undefined || value === '' ? fallback : value;
}

// The one auth_key of the raw query; "?" counts as a separator too, since a signed path may hold one.
function authKeys(args) {
    const found = [];
    if (!args) {
        return found;
    }
    const parts = args.split(/[&?]/);
    for (let i = 0; i < parts.length; i++) {
        if (parts[i].startsWith('auth_key=')) {
            found.push(parts[i].substring('auth_key='.length));
        }
    }
    return found;
}

// Compares two strings of equal length in time that does not depend on where they differ.
function sameText(a, b) {
    if (a.length !== b.length) {
        return false;
    }
    let difference = 0;
    for (let i = 0; i < a.length; i++) {
        difference |= a.charCodeAt(i) ^ b.charCodeAt(i);
    }
    return difference === 0;
}

// The path as the client signed it: the request line's path, percent-decoded once. It must be the
// path nginx serves (no dot segments, doubled slashes or encoded separators), so what was signed is what is sent.
function signedPath(r) {
    const raw = r.variables.request_uri || '';
    const question = raw.indexOf('?');
    const encoded = question < 0 ? raw : raw.substring(0, question);
    if (/%2f|%5c|%00/i.test(encoded)) {
        return null;
    }
    let path;
    try {
        path = decodeURIComponent(encoded);
    } catch (e) {
        return null;
    }
    return path === r.uri ? path : null;
}

function check(r) {
    const keys = authKeys(r.variables.args);
    if (keys.length === 0) {
        return 'missing auth_key';
    }
    if (keys.length > 1) {
        return 'doubled auth_key';
    }
    if (keys[0].length > 3 * MAX_AUTH_KEY) {
        return 'oversized auth_key';
    }
    let authKey;
    try {
        authKey = decodeURIComponent(keys[0]);
    } catch (e) {
        return 'malformed auth_key';
    }
    if (authKey.length > MAX_AUTH_KEY) {
        return 'oversized auth_key';
    }
    const parts = AUTH_KEY.exec(authKey);
    if (!parts) {
        return 'malformed auth_key';
    }
    const path = signedPath(r);
    if (path === null) {
        return 'path not as signed';
    }
    const stamp = Number(parts[1]);
    const now = Math.floor(Date.now() / 1000);
    const expiry = Number(setting(r, 'orvanta_link_expiry', '1800'));
    const skew = Number(setting(r, 'orvanta_clock_skew', '300'));
    if (now > stamp + expiry) {
        return 'expired auth_key';
    }
    if (stamp > now + skew) {
        return 'auth_key time stamp is in the future';
    }
    let signingKeys;
    try {
        signingKeys = fs.readFileSync(setting(r, 'orvanta_key_file', ''), 'utf8').split('\n')
            .map(function (line) { return line.trim(); })
            .filter(function (line) { return line.length > 0; });
    } catch (e) {
        r.error('the content-signing key file cannot be read: ' + e.message);
        return 'no signing key';
    }
    if (signingKeys.length === 0) {
        r.error('the content-signing key file is empty');
        return 'no signing key';
    }
    const signed = path + '-' + parts[1] + '-' + parts[2] + '-' + parts[3] + '-';
    let good = false;
    // Every key is tried, so the time taken does not say which one matched.
    for (let i = 0; i < signingKeys.length; i++) {
        const expected = crypto.createHash('md5').update(signed + signingKeys[i]).digest('hex');
        good = sameText(expected, parts[4]) || good;
    }
    return good ? 'ok' : 'wrong signature';
}

// js_set handler: "ok" or the reason the link is refused.
function verdict(r) {
    try {
        return check(r);
    } catch (e) {
        r.error('signed link check failed: ' + e.message);
        return 'check failed';
    }
}

export default { verdict };
