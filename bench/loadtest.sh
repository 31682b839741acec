#!/usr/bin/env bash
# The game-services load test: builds the load-test tool, starts a throwaway PostgreSQL (durable settings, as a
# real one), runs every scenario against 127.0.0.1 and stops the cluster. Arguments go to the tool
# (for example --players 1000 --concurrency 128). Bounded: every scenario stops after its player count or
# its time limit.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source .ci/throwaway-postgres.sh
trap throwaway_postgres_stop EXIT
throwaway_postgres_start
dotnet build -c Release bench/Snowguard.LoadTest -v quiet -nologo >/dev/null
# Bounded by its own limits; the outer limit is there in case a server never answers at all.
timeout 1200 dotnet bench/Snowguard.LoadTest/bin/Release/net10.0/Snowguard.LoadTest.dll "$@"
