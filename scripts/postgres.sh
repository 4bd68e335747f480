# Sourced by the test script: starts a throw-away PostgreSQL cluster owned by the test run on a
# free local port and exports COMMENTWALL_TEST_POSTGRES for the service tests. The cluster lives in
# a temporary folder and is stopped when the shell exits.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ]; then
  pg_dir=$(mktemp -d /tmp/commentwall-pg.XXXXXX)
  pg_user=postgres
  run_as=()
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres:postgres "$pg_dir"
    run_as=(runuser -u postgres --)
  else
    pg_user=$(id -un)
  fi
  "${run_as[@]}" "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U "$pg_user" >/dev/null
  # A random port can be taken by another program: try a few before giving up.
  for attempt in 1 2 3 4 5; do
    pg_port=$(( 20000 + RANDOM % 20000 ))
    if "${run_as[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w \
        -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=200" start >/dev/null; then
      break
    fi
    [ "$attempt" -eq 5 ] && { cat "$pg_dir/log" >&2; exit 1; }
  done
  export COMMENTWALL_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=$pg_user;Database=postgres"
  trap '"${run_as[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast stop >/dev/null 2>&1 || true; rm -rf "$pg_dir"' EXIT
else
  echo "PostgreSQL server binaries not found; PostgreSQL tests will be skipped." >&2
fi
