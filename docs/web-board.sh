#!/usr/bin/env bash
# The board on the web, photographed: runs the browser test (a real headless Chromium against the server's own
# program, with real runs the server played back) and keeps its pictures in docs/screenshots:
#   bash docs/web-board.sh
# Needs Debian's chromium package (.ci/run installs it).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
export SNOWGUARD_WEB_SCREENSHOTS="$PWD/docs/screenshots"
mkdir -p "$SNOWGUARD_WEB_SCREENSHOTS"
dotnet test tests/Snowguard.Server.Tests --filter "FullyQualifiedName~BoardPagesInBrowserTests" -v quiet -nologo
ls "$SNOWGUARD_WEB_SCREENSHOTS"/web-*.png
