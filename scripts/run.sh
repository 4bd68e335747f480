#!/usr/bin/env bash
# Runs the product: the embedded site services and the host application with the comment-wall module.
# Extra arguments go to the program (see --help); relative paths in them (visit scripts, screenshots)
# are taken from the folder this script is called from.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
(cd "$root" && scripts/setup.sh && dotnet build src/App/App.csproj -c Release --no-restore --verbosity quiet -nologo)
app="$root/src/App/bin/Release/net10.0/commentwall"
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$app" "$@"
fi
exec "$app" "$@"
