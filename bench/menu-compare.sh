#!/usr/bin/env bash
# The menu benchmark beside an older build in the same run: checks out COMMIT (default b3c0ab3, the
# code before the scale work) into a folder of its own, puts this tree's menu benchmark into it,
# builds both, then runs each size on the old build and on this one in turn.
#   bench/menu-compare.sh [COMMIT] [menu options: sizes, --rest S, --distinct-pictures ...]
# Run it under a display: xvfb-run -a -s "-screen 0 1280x720x24" bench/menu-compare.sh
set -euo pipefail
cd "$(dirname "$0")/.."
commit=b3c0ab3
if [[ $# -gt 0 && $1 =~ ^[0-9a-f]{7,40}$ ]]; then commit=$1; shift; fi
before=${TMPDIR:-/tmp}/heritagetour-menu-before-$commit
if [[ ! -d $before ]]; then git worktree add --detach "$before" "$commit" >/dev/null; fi
for f in MenuBench.cs SlowFrames.cs GcEvents.cs CatalogueGenerator.cs ThreadCpu.cs MenuScript.cs BenchWindow.cs; do
  cp "bench/Tour.Bench/$f" "$before/bench/Tour.Bench/$f"
done
# The old program learns the two entry points the comparison needs.
if ! grep -q '"menu-one"' "$before/bench/Tour.Bench/Program.cs"; then
  sed -i '0,/^EngineSetup.Identify(TourApp.Identity);/s//EngineSetup.Identify(TourApp.Identity);\nif (args.Length > 0 \&\& args[0] == "menu") return HeritageTour.Bench.MenuBench.Run(args[1..]);\nif (args.Length > 0 \&\& args[0] == "menu-one") return HeritageTour.Bench.MenuBench.RunOne(args[1..]);/' \
    "$before/bench/Tour.Bench/Program.cs"
fi
# Both builds run the app's code precompiled, as the app runs (ReadyToRun), whatever the old commit did.
cp src/Tour/ReadyToRun.targets "$before/bench/Tour.Bench/ReadyToRun.targets"
if ! grep -q 'ReadyToRun.targets' "$before/bench/Tour.Bench/HeritageTour.Tour.Bench.csproj"; then
  sed -i 's#</Project>#  <Import Project="ReadyToRun.targets" />\n</Project>#' "$before/bench/Tour.Bench/HeritageTour.Tour.Bench.csproj"
fi
# Both run the app's collector settings too (the JIT settings stay each build's own).
if [[ -f src/Tour/GarbageCollection.props ]] && ! grep -q 'GarbageCollection.props' "$before/bench/Tour.Bench/HeritageTour.Tour.Bench.csproj"; then
  cp src/Tour/GarbageCollection.props "$before/bench/Tour.Bench/GarbageCollection.props"
  sed -i 's#</Project>#  <Import Project="GarbageCollection.props" />\n</Project>#' "$before/bench/Tour.Bench/HeritageTour.Tour.Bench.csproj"
fi
dotnet build "$before/bench/Tour.Bench" -c Release -nologo -clp:ErrorsOnly
dotnet build bench/Tour.Bench -c Release -nologo -clp:ErrorsOnly
dotnet bench/Tour.Bench/bin/Release/net10.0/HeritageTour.Tour.Bench.dll menu \
  --before "$before/bench/Tour.Bench/bin/Release/net10.0/HeritageTour.Tour.Bench.dll" "$@"
