// The peer side of the AMF3 benchmark: the same corpus, encoded and decoded by an independent
// implementation from npm. Prints one JSON line: seconds per pass over each corpus set.
import { readFileSync } from 'node:fs';
import { createRequire } from 'node:module';

const require = createRequire(import.meta.url);
const { AMF3 } = require('amf3-ts');

const dir = process.argv[2];

function frames(file) {
  const buf = readFileSync(file);
  const out = [];
  for (let at = 0; at < buf.length;) {
    const n = buf.readUInt32BE(at);
    // This library reads plain arrays of byte values.
    out.push(Array.from(buf.subarray(at + 4, at + 4 + n)));
    at += 4 + n;
  }
  return out;
}

// Records become associative arrays (as the host writes them), lists dense arrays.
function fromJson(v) {
  if (Array.isArray(v)) return v.map(fromJson);
  if (v !== null && typeof v === 'object') {
    if ('__double' in v) return v.__double;
    const a = [];
    for (const [k, x] of Object.entries(v.__map)) a[k] = fromJson(x);
    return a;
  }
  return v;
}

function measure(fn) {
  const warm = process.hrtime.bigint() + 300_000_000n;
  while (process.hrtime.bigint() < warm) fn();
  let best = Infinity;
  for (let round = 0; round < 5; round++) {
    let passes = 0;
    const start = process.hrtime.bigint();
    let now = start;
    while (now - start < 300_000_000n) {
      fn();
      passes++;
      now = process.hrtime.bigint();
    }
    best = Math.min(best, Number(now - start) / 1e9 / passes);
  }
  return best;
}

const small = frames(`${dir}/small.bin`);
const snapshot = frames(`${dir}/snapshot.bin`);
const smallValues = JSON.parse(readFileSync(`${dir}/small.json`, 'utf8')).map(fromJson);
const snapshotValues = JSON.parse(readFileSync(`${dir}/snapshot.json`, 'utf8')).map(fromJson);

let sink = 0;
const result = {
  peer: 'amf3-ts@1.1.0',
  node: process.version,
  decodeSmall: measure(() => { for (const f of small) sink += AMF3.parse(f) ? 1 : 0; }),
  encodeSmall: measure(() => { for (const v of smallValues) sink += AMF3.stringify(v).length; }),
  decodeSnapshot: measure(() => { for (const f of snapshot) sink += AMF3.parse(f) ? 1 : 0; }),
  encodeSnapshot: measure(() => { for (const v of snapshotValues) sink += AMF3.stringify(v).length; }),
  encodedSmallBytes: smallValues.reduce((n, v) => n + AMF3.stringify(v).length, 0),
  encodedSnapshotBytes: snapshotValues.reduce((n, v) => n + AMF3.stringify(v).length, 0),
};
if (sink === -1) console.log('');
console.log(JSON.stringify(result));
