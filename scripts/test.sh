#!/usr/bin/env bash
# Runs every test of the solution: unit tests on the virtual clock, service tests against real
# servers on 127.0.0.1 (SQLite and a local PostgreSQL), and the window tests under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
source scripts/postgres.sh
dotnet build CommentWall.slnx -c Release --no-restore --verbosity quiet -nologo
# One cache folder for this run, shared by the test projects (the localization map is built once) and
# removed afterwards: nothing is left in the user's own cache.
COMMENTWALL_TEST_CACHE="$(mktemp -d "${TMPDIR:-/tmp}/commentwall-test-cache.XXXXXX")"
export COMMENTWALL_TEST_CACHE
# Removed before whatever postgres.sh set to run on exit (it stops the throw-away server).
previous_exit=""
if exit_trap="$(trap -p EXIT)" && [ -n "$exit_trap" ]; then
  exit_trap="${exit_trap% EXIT}"
  eval "previous_exit=${exit_trap#trap -- }"
fi
trap 'rm -rf "$COMMENTWALL_TEST_CACHE"; eval "$previous_exit"' EXIT
runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
"${runner[@]}" dotnet test CommentWall.slnx -c Release --no-build --verbosity quiet -nologo "$@"
