#!/usr/bin/env bash
# The level explorer over every level, one test process per level (the engine keeps one runtime per process),
# as many at a time as the machine has cores. Usage:
#   tests/Explorer.Tests/explore-levels.sh [OUT]      (MODE=ci by default, MODE=full searches on after a throw;
#                                                      LEVELS="3 17" for some levels; JOBS=N; NO_BUILD=1;
#                                                      MOSSLING_EXPLORE_MINUTES=N stops each level's search
#                                                      after N minutes, INCOMPLETE, with what it found)
# Each level's table goes to OUT/levelN.txt and its result to OUT/levelN.trx; the summary lines come at the
# end, and the levels that failed, were INCOMPLETE or left no result. The exit code is 0 only if every level passed.
set -uo pipefail
cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
mode="${MODE:-ci}"
jobs="${JOBS:-$(nproc)}"
# the longest searches first, so that the run ends soon after the longest one
levels="${LEVELS:-7 17 18 25 38 8 13 6 3 12 14 39 19 11 33 31 35 37 2 9 15 16 10 20 24 30 4 5 22 29 32 36 27 26 23 28 40 21 1 34}"
if [ -z "${NO_BUILD:-}" ]; then dotnet build tests/Explorer.Tests -c Release -nologo -v q || exit 1; fi
printf '%s\n' $levels | xargs -P "$jobs" -I{} sh -c \
  'MOSSLING_EXPLORE="$1" MOSSLING_EXPLORE_LEVELS={} dotnet test tests/Explorer.Tests -c Release --no-build -nologo \
     --logger "console;verbosity=detailed" --logger "trx;LogFileName=level{}.trx" --results-directory "$0" \
     > "$0/level{}.txt" 2>&1' "$out" "$mode"
grep -h " search): " "$out"/level*.txt | grep -v "^\[xUnit" | sed "s/^ *//" | sort -t" " -k2n
bad=""
for n in $levels; do
  grep -q 'outcome="Passed"' "$out/level$n.trx" 2>/dev/null || bad="$bad $n"
done
echo "explorer ($mode): tables in $out; failed, INCOMPLETE or no result:${bad:- none}"
[ -z "$bad" ]
