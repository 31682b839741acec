#!/usr/bin/env bash
# How hard the game is: the built-in player plays one whole level per seed, headless (human-like and casual in
# normal mode, human-like in endless mode), and the table of wins, second chances, presents lost and waves
# reached is printed with the band each figure should fall in (docs/difficulty.md explains it). The seeds are
# played in shards by parallel processes under `nice`, each cut off after ten minutes; the runs are seeded and
# deterministic, so the same seeds always print the same table.
#   bash bench/difficulty.sh [seeds (default 80)] [first seed (default 1)]
#   bash bench/difficulty.sh --write-docs [seeds] [first seed]   also puts the table into docs/difficulty.md
# DIFFICULTY_JOBS sets how many processes play at once (default 4).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
write_docs=0
if [[ "${1:-}" == "--write-docs" ]]; then write_docs=1; shift; fi
seeds=${1:-80}
first=${2:-1}
jobs=${DIFFICULTY_JOBS:-4}
shard=10
dotnet build bench/Snowguard.Bench -c Release -v quiet -nologo >/dev/null
dll=bench/Snowguard.Bench/bin/Release/net10.0/Snowguard.Bench.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for ((s = first; s < first + seeds; s += shard)); do
  n=$(( first + seeds - s < shard ? first + seeds - s : shard ))
  echo "$s $n"
done | xargs -P "$jobs" -n 2 sh -c 'timeout 600 nice -n 5 dotnet "$0" difficulty "$2" "$1" --runs > "'"$work"'/runs.$1" 2>/dev/null' "$dll"
cat "$work"/runs.* | dotnet "$dll" difficulty-table > "$work/table.md"
cat "$work/table.md"
if [[ $write_docs == 1 ]]; then
  # The block between the two markers is the script's; the rest of the page is prose.
  python3 - "$work/table.md" docs/difficulty.md <<'PY'
import sys
table = open(sys.argv[1]).read()
path = sys.argv[2]
page = open(path).read()
begin, end = "<!-- made by bench/difficulty.sh: begin -->\n", "<!-- made by bench/difficulty.sh: end -->\n"
head, rest = page.split(begin)
_, tail = rest.split(end)
open(path, "w").write(head + begin + table + end + tail)
PY
fi
