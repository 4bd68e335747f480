#!/usr/bin/env bash
# Runs every test of the solution: unit tests on the virtual clock, service tests against real
# servers on 127.0.0.1 (SQLite and a local PostgreSQL), and the window tests under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
source scripts/postgres.sh
dotnet build CommentWall.slnx -c Release --no-restore --verbosity quiet -nologo
runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
"${runner[@]}" dotnet test CommentWall.slnx -c Release --no-build --verbosity quiet -nologo "$@"
