#!/usr/bin/env bash
# Opening a 360 tour, beside an older build in the same run: checks out COMMIT (default 80a6b88, the
# code before the open was made faster) into a folder of its own, puts this tree's panorama benchmark
# into it, builds both, then times the 4096x2048 tour's openings on the old build and on this one in
# turn, ROUNDS times each (default 3), each round a fresh process.
#   bench/panorama-compare.sh [COMMIT] [ROUNDS] [panorama options, e.g. --openings 7]
# Run it under a display and the bench lock:
#   flock /work/bench.lock xvfb-run -a -s "-screen 0 1280x720x24" bench/panorama-compare.sh
set -euo pipefail
cd "$(dirname "$0")/.."
commit=80a6b88
if [[ $# -gt 0 && $1 =~ ^[0-9a-f]{7,40}$ ]]; then commit=$1; shift; fi
rounds=3
if [[ $# -gt 0 && $1 =~ ^[0-9]+$ ]]; then rounds=$1; shift; fi
before=${TMPDIR:-/tmp}/heritagetour-pano-before-$commit
if [[ ! -d $before ]]; then git worktree add --detach "$before" "$commit" >/dev/null; fi
cp bench/Tour.Bench/PanoramaBench.cs "$before/bench/Tour.Bench/PanoramaBench.cs"
dotnet build "$before/bench/Tour.Bench" -c Release -nologo -clp:ErrorsOnly
dotnet build bench/Tour.Bench -c Release -nologo -clp:ErrorsOnly
dll=bin/Release/net10.0/HeritageTour.Tour.Bench.dll
echo "| build | round | best first textured (ms) | best full (ms) | frames | median first textured (ms) | median full (ms) | load average |"
echo "|---|---:|---:|---:|---:|---:|---:|---|"
for ((r = 1; r <= rounds; r++)); do
  for side in before after; do
    if [[ $side == before ]]; then bin=$before/bench/Tour.Bench/$dll; else bin=bench/Tour.Bench/$dll; fi
    load=$(cut -d' ' -f1-3 /proc/loadavg)
    row=$(dotnet "$bin" panorama --4k-only "$@" 2>/dev/null | grep '^| 4096x2048' || true)
    # Columns of the benchmark's row: 8 first textured, 9 full, 10 frames, 11 and 12 the medians.
    echo "$row" | awk -F'|' -v side="$side $commit" -v r="$r" -v load="$load" \
      '{ gsub(/ /, "", $8); gsub(/ /, "", $9); gsub(/ /, "", $10); gsub(/ /, "", $11); gsub(/ /, "", $12);
         if (side ~ /^after/) side = "after (this tree)";
         printf "| %s | %s | %s | %s | %s | %s | %s | %s |\n", side, r, $8, $9, $10, $11, $12, load }'
  done
done
