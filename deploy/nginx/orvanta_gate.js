// The gate's version text, served without the white space around it. The shell compares the
// text it is given with its own version exactly as it is, so a file written with a line break
// ("1.2.0\n", what echo writes) would read as a newer version for ever: every player would be
// shown the new-version prompt and could never close it. Whatever wrote the file, the gate
// answers the version alone. Symbolic links are refused, as nginx refuses them elsewhere.
import fs from 'fs';

// A version text is one short name; a file longer than this was put there by mistake.
const MAX_VERSION_FILE = 1024;

function versionText(r) {
    const path = r.variables.request_filename;
    let text;
    try {
        if (fs.lstatSync(path).isSymbolicLink()) {
            r.return(404, 'not found\n');
            return;
        }
        text = fs.readFileSync(path, 'utf8');
    } catch (e) {
        r.return(404, 'not found\n');
        return;
    }
    if (text.length > MAX_VERSION_FILE) {
        r.error('the gate version text ' + path + ' is ' + text.length + ' characters long; it must hold the version alone');
        r.return(500, 'the gate version text is not a version\n');
        return;
    }
    const version = text.replace(/^\uFEFF/, '').trim();
    if (version.length === 0) {
        r.error('the gate version text ' + path + ' is empty');
        r.return(500, 'the gate version text is empty\n');
        return;
    }
    r.headersOut['Content-Type'] = 'text/plain; charset=utf-8';
    r.return(200, version);
}

export default { versionText };
