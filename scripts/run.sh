#!/usr/bin/env bash
# Runs the product: the embedded site services and the host application with the comment-wall module.
# Extra arguments go to the program (see --help); relative paths in them (visit scripts, screenshots)
# are taken from the folder this script is called from. COMMENTWALL_PROGRAM names an already built
# program to run instead of building it here.
#
# Without a display the program gets a virtual X server of its own. The server and the program run
# in process groups of their own, so Ctrl+C in the terminal reaches this script alone; the script
# passes it (and SIGTERM) to the program, waits for the program to end, and only then stops the X
# server and removes its temporary folder. The script ends with the program's exit code.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
app="${COMMENTWALL_PROGRAM:-}"
if [ -z "$app" ]; then
  (cd "$root" && scripts/setup.sh && dotnet build src/App/App.csproj -c Release --no-restore --verbosity quiet -nologo)
  app="$root/src/App/bin/Release/net10.0/commentwall"
fi
if [ -n "${DISPLAY:-}" ]; then
  exec "$app" "$@"
fi

set -m +e
xtmp="$(mktemp -d "${TMPDIR:-/tmp}/commentwall-x.XXXXXX")"
xvfb=""
stop_x() {
  if [ -n "$xvfb" ] && kill -0 "$xvfb" 2>/dev/null; then
    kill -TERM "$xvfb" 2>/dev/null
    wait "$xvfb" 2>/dev/null
  fi
  rm -rf "$xtmp"
}
trap stop_x EXIT
# The server picks a free display number and writes it to descriptor 3 once it accepts clients.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$xtmp/display" >"$xtmp/xvfb.log" 2>&1 &
xvfb=$!
for _ in $(seq 1 100); do
  [ -s "$xtmp/display" ] && break
  kill -0 "$xvfb" 2>/dev/null || break
  sleep 0.1
done
if [ ! -s "$xtmp/display" ]; then
  echo "The virtual X server (Xvfb) did not start: $(cat "$xtmp/xvfb.log" 2>/dev/null)" >&2
  exit 5
fi
display=":$(head -n 1 "$xtmp/display")"

DISPLAY="$display" "$app" "$@" &
program=$!
trap 'kill -INT "$program" 2>/dev/null' INT
trap 'kill -TERM "$program" 2>/dev/null' TERM
trap 'kill -HUP "$program" 2>/dev/null' HUP
# A trapped signal ends a wait early; wait again until the program has really ended.
while kill -0 "$program" 2>/dev/null; do
  wait "$program"
done
wait "$program"
exit $?
