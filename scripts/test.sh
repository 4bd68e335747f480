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
# The test projects run one after the other: several of them start real servers, build the localization
# map and run the App, and side by side on a small machine they would time each other out. The window
# projects each get an X server of their own, so their synthetic clicks and key presses reach their own
# window, never another test's (or, on a desktop, the user's).
window_projects=(tests/Engine.Raylib.Tests/Engine.Raylib.Tests.csproj tests/EndToEnd.Tests/EndToEnd.Tests.csproj)
failed=0
for project in tests/*/*.Tests.csproj; do
  case " ${window_projects[*]} " in *" $project "*) continue ;; esac
  dotnet test "$project" -c Release --no-build --verbosity minimal -nologo "$@" || failed=1
done
for project in "${window_projects[@]}"; do
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test "$project" -c Release --no-build --verbosity minimal -nologo "$@" || failed=1
done
exit "$failed"
