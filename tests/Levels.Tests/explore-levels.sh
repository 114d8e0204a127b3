#!/usr/bin/env bash
# The level explorer's full search: every level without the CI budget, one test process per level (the
# engine keeps one runtime per process), eight at a time. Each level's table goes to OUT/levelN.txt; the
# summary lines and the failed levels are printed at the end. Usage: tests/Levels.Tests/explore-levels.sh [OUT]
set -uo pipefail
cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
dotnet build tests/Levels.Tests -c Release -nologo -v q || exit 1
seq 1 40 | xargs -P "${JOBS:-8}" -I{} sh -c \
  'MOSSLING_EXPLORE=full MOSSLING_EXPLORE_LEVELS={} dotnet test tests/Levels.Tests -c Release --no-build -nologo \
     --filter "FullyQualifiedName~Explorer.ExplorerTests" --logger "console;verbosity=detailed" > "$0/level{}.txt" 2>&1' "$out"
grep -h "full search" "$out"/level*.txt | sed 's/^ *//' | sort -u -t' ' -k2n
failed=$(grep -l "^  Failed " "$out"/level*.txt | xargs -r -n1 basename | sed 's/\.txt//' | sort -V | tr '\n' ' ')
echo "tables in $out; failed: ${failed:-none}"
[ -z "$failed" ]
