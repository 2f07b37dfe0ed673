#!/usr/bin/env bash
# The catalogue checker's time over the full demo content, beside plain tools fetching the same
# addresses in the same run: a parallel curl loop (the checker's concurrency), a one-at-a-time curl
# loop, and wget --spider (answers only, no bodies). Figures go to bench/artifacts/checker-results.md.
#
#   bench/checker/run.sh [CONTENT_DIR]     (default bench/artifacts/checker-content, built when missing)
set -euo pipefail
cd "$(dirname "$0")/../.."
content=${1:-bench/artifacts/checker-content}
port=${PORT:-8702}
base="http://127.0.0.1:$port/"
out=bench/artifacts
mkdir -p "$out"

dotnet build src/Content -c Release -nologo -clp:ErrorsOnly >/dev/null
dotnet build src/Tour -c Release -nologo -clp:ErrorsOnly >/dev/null  # the behaviours bundle scenes name
tool=(dotnet src/Content/bin/Release/net10.0/HeritageTour.Content.dll)
if [ ! -f "$content/vr/VR_Menu_V3.json" ]; then
  "${tool[@]}" build --out "$content" --base-url "$base" --no-check | tail -1
fi
"${tool[@]}" serve --root "$content" --port "$port" >/dev/null &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 50); do curl -sf -o /dev/null "${base}vr/VR_Menu_V3.json" && break; sleep 0.1; done
catalogue="${base}/vr/VR_Menu_V3.json"

# The addresses the checker fetches, from its own report, so every tool meets the same list.
"${tool[@]}" check "$catalogue" --json --app-assembly src/Tour/bin/Release/net10.0/HeritageTour.dll > "$out/checker-report.json" 2>/dev/null || true
python3 -c 'import json,sys; print("\n".join(d["url"] for d in json.load(open(sys.argv[1]))["downloads"]))' "$out/checker-report.json" > "$out/checker-urls.txt"
count=$(wc -l < "$out/checker-urls.txt")

seconds() { local t0 t1; t0=$(date +%s.%N); "$@" >/dev/null 2>&1 || true; t1=$(date +%s.%N); python3 -c "print(f'{$t1-$t0:.2f}')"; }
runs=${RUNS:-3}
declare -A best
measure() {
  local name=$1; shift
  local b=""
  for _ in $(seq "$runs"); do
    local s; s=$(seconds "$@")
    if [ -z "$b" ] || python3 -c "import sys; sys.exit(0 if $s < $b else 1)"; then b=$s; fi
  done
  best[$name]=$b
  echo "$name: $b s"
}
measure checker "${tool[@]}" check "$catalogue" --app-assembly src/Tour/bin/Release/net10.0/HeritageTour.dll
measure checker-no-player "${tool[@]}" check "$catalogue" --no-player --app-assembly src/Tour/bin/Release/net10.0/HeritageTour.dll
measure curl-parallel-8 bash -c "xargs -P 8 -n 16 curl -s -o /dev/null < '$out/checker-urls.txt'"
measure curl-one-by-one bash -c "while read -r u; do curl -s -o /dev/null \"\$u\"; done < '$out/checker-urls.txt'"
measure wget-spider wget -q --spider -i "$out/checker-urls.txt"

bytes=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["totalBytes"])' "$out/checker-report.json")
{
  echo "# Catalogue checker over the demo content"
  echo
  echo "$count addresses + the catalogue, $((bytes / 1048576)) MB; best of $runs runs; $(nproc) cores; load: $(uptime | sed 's/.*load average: //')"
  echo
  echo "| tool | what it does | seconds |"
  echo "|---|---|---|"
  echo "| checker | fetch everything, decode every picture, unpack and read every bundle, open every film with libvlc | ${best[checker]} |"
  echo "| checker --no-player | the same, films judged by their first bytes | ${best[checker-no-player]} |"
  echo "| curl, 8 at once | fetch every body | ${best[curl-parallel-8]} |"
  echo "| curl, one by one | fetch every body | ${best[curl-one-by-one]} |"
  echo "| wget --spider | ask for every address, fetch no body | ${best[wget-spider]} |"
} > "$out/checker-results.md"
cat "$out/checker-results.md"
