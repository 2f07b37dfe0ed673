/**
 * Picks Nepal's outline and the borders around it from a world atlas and writes them to
 * nepal-borders.json, rounded to three decimals. The outline is kept whole, while border lines are
 * split wherever they leave the box.
 */
const topo = require('world-atlas/countries-10m.json');
const tc = require('topojson-client');
const box = [74, 22, 94, 34];
const inBox = ([x, y]) => x >= box[0] && x <= box[2] && y >= box[1] && y <= box[3];
const r = v => Math.round(v * 1000) / 1000;
const geoms = topo.objects.countries.geometries;
const nepal = geoms.find(g => g.properties.name === 'Nepal');
const nf = tc.feature(topo, nepal);
/**
 * Wraps a single polygon so that both geometry types become a list of polygons.
 */
let rings = nf.geometry.type === 'Polygon' ? [nf.geometry.coordinates] : nf.geometry.coordinates;
/**
 * p[0] is the polygon's outer ring; holes are left out.
 */
const outline = rings.map(p => p[0].map(([x, y]) => [r(x), r(y)]));
// Every international boundary in the box, Nepal's own included, as lines cut to the box.
const mesh = tc.mesh(topo, topo.objects.countries, (a, b) => a !== b);
const lines = [];
for (const line of mesh.coordinates) {
  let cur = [];
  for (const p of line) {
    if (inBox(p)) cur.push([r(p[0]), r(p[1])]);
    else { if (cur.length > 1) lines.push(cur); cur = []; }
  }
  // Saves a run still open at the line's end; a lone point makes no line and is dropped.
  if (cur.length > 1) lines.push(cur);
}
const names = new Set();
for (const g of geoms) { const f = tc.feature(topo, g); const c = JSON.stringify(f.geometry ? f.geometry.coordinates : []); }
const out = {
  source: "Natural Earth 1:10m Admin 0 countries (v4.1.0), as redistributed in the npm package world-atlas 2.0.2 (countries-10m.json); public domain (Natural Earth terms of use), world-atlas under the ISC licence",
  box, nepal: outline, borders: lines };
require('fs').writeFileSync('nepal-borders.json', JSON.stringify(out));
console.log(outline.map(o => o.length), lines.length, lines.reduce((a, l) => a + l.length, 0));
