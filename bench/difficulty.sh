#!/usr/bin/env bash
# How hard the game is: the built-in player plays one whole level per seed, headless (human-like and casual in
# normal mode, human-like in endless mode), and the table of wins, presents lost and waves reached is printed
# (docs/difficulty.md explains it). One process, under `nice`, cut off after ten minutes.
#   bash bench/difficulty.sh [seeds (default 40)] [first seed (default 1)]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
seeds=${1:-40}
first=${2:-1}
dotnet build bench/Snowguard.Bench -c Release -v quiet -nologo >/dev/null
timeout 600 nice -n 5 dotnet bench/Snowguard.Bench/bin/Release/net10.0/Snowguard.Bench.dll difficulty "$seeds" "$first" 2>/dev/null
