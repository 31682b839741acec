#!/usr/bin/env bash
# The game-services load test: builds the load-test tool, starts a throwaway PostgreSQL (durable settings, as a
# real one), runs every scenario against 127.0.0.1 and stops the cluster. Arguments go to the tool
# (for example --players 1000 --concurrency 128). Bounded: every scenario stops after its player count or
# its time limit. With --only kill the tool's tables go into docs/services.md (between the kill test's marks).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source .ci/throwaway-postgres.sh
trap throwaway_postgres_stop EXIT
throwaway_postgres_start
dotnet build -c Release bench/Snowguard.LoadTest -v quiet -nologo >/dev/null
# Bounded by its own limits; the outer limit is there in case a server never answers at all.
run() { timeout 1200 dotnet bench/Snowguard.LoadTest/bin/Release/net10.0/Snowguard.LoadTest.dll "$@"; }
if [[ " $* " != *" --only kill "* ]]; then
  run "$@"
  exit
fi
out="$(mktemp)"
trap 'throwaway_postgres_stop; rm -f "$out"' EXIT
run "$@" | tee "$out"
python3 - docs/services.md "$out" "$(date -u '+%Y-%m-%d at %H:%M UTC')" "$*" <<'PY'
import sys
doc, out, when, args = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4]
begin, end = "<!-- kill test: begin (written by bench/loadtest.sh --only kill) -->", "<!-- kill test: end -->"
text = open(doc).read()
head, rest = text.split(begin)
_, tail = rest.split(end)
body = f"A run of `bench/loadtest.sh {args}` on {when}, as the tool printed it:\n\n" + open(out).read().strip() + "\n"
open(doc, "w").write(head + begin + "\n" + body + end + tail)
PY
