#!/usr/bin/env node
// Regenerates the icon font and its name -> codepoint map from the Tabler icons webfont package.
// Usage: node tools/icons/generate.mjs   (needs npm and tar on PATH)
import { execFileSync } from 'node:child_process';
import { mkdtempSync, readFileSync, writeFileSync, copyFileSync, rmSync } from 'node:fs';
import { tmpdir } from 'node:os';
import { join, dirname } from 'node:path';
import { fileURLToPath } from 'node:url';

const VERSION = '3.49.0';
const here = dirname(fileURLToPath(import.meta.url));
const root = join(here, '..', '..');
const out = join(root, 'src', 'Tandrel.Toolkit', 'Resources');

// Lines are a Tabler icon name, or "alias=tabler-name" for another name of the same glyph.
const entries = readFileSync(join(here, 'icons.txt'), 'utf8')
  .split('\n').map(l => l.trim()).filter(l => l && !l.startsWith('#'))
  .map(l => { const [name, target] = l.split('=').map(x => x.trim()); return { name, target: target ?? name }; });
const names = entries.map(e => e.name);
if (new Set(names).size !== names.length) {
  console.error('icons.txt names an icon twice');
  process.exit(1);
}

const work = mkdtempSync(join(tmpdir(), 'tabler-'));
try {
  const tgz = execFileSync('npm', ['pack', `@tabler/icons-webfont@${VERSION}`, '--silent'], { cwd: work })
    .toString().trim().split('\n').pop();
  execFileSync('tar', ['xzf', tgz], { cwd: work });
  const pkg = join(work, 'package');

  // The stylesheet maps every icon class to its private-use codepoint: .ti-home:before { content: "\eac1"; }
  const css = readFileSync(join(pkg, 'dist', 'tabler-icons.css'), 'utf8');
  const all = new Map();
  for (const m of css.matchAll(/\.ti-([a-z0-9-]+):before\s*\{\s*content:\s*"\\([0-9a-f]+)"/g))
    all.set(m[1], parseInt(m[2], 16));

  const map = {};
  const missing = [];
  for (const { name, target } of entries) {
    if (all.has(target)) map[name] = all.get(target);
    else missing.push(target);
  }
  if (missing.length) {
    console.error(`unknown icon names: ${missing.join(', ')}`);
    process.exit(1);
  }

  copyFileSync(join(pkg, 'dist', 'fonts', 'tabler-icons.ttf'), join(out, 'Fonts', 'tabler-icons.ttf'));
  copyFileSync(join(pkg, 'LICENSE'), join(out, 'Licenses', 'TablerIcons-MIT.txt'));
  const body = Object.entries(map).map(([k, v]) => `  "${k}": ${v}`).join(',\n');
  writeFileSync(join(out, 'Fonts', 'tabler-icons.json'),
    `{\n  "version": "${VERSION}",\n  "icons": {\n${body.replace(/^/gm, '  ')}\n  }\n}\n`);
  console.log(`wrote ${names.length} icons from @tabler/icons-webfont ${VERSION}`);
} finally {
  rmSync(work, { recursive: true, force: true });
}
