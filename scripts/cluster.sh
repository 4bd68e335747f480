#!/usr/bin/env bash
# Runs several site-server instances against one PostgreSQL database behind HAProxy, on this
# machine. To spread the instances over several machines, run "start" on each with --bind set to
# an address the balancer can reach, and list every instance in the balancer's configuration
# (the generated haproxy.cfg in the run folder is the template).
#
#   scripts/cluster.sh start --database "Host=...;Username=...;Database=..." [--instances 3]
#                            [--base-port 8090] [--balancer-port 8082] [--bind 127.0.0.1]
#                            [--run-dir DIR]
#   scripts/cluster.sh stop [--run-dir DIR]
#
# Credentials come from the usual places (credentials.json in the data folder, or COMMENTWALL_*
# variables), and every instance must have the same ones. The localization map is built once,
# before the instances start, into the shared cache folder; each instance loads that file.
# SITESERVER_DLL names the server to run (default: the Release build, built when missing).
# The run folder holds each instance's log and pid file and the balancer's configuration.
set -euo pipefail
cd "$(dirname "$0")/.."

command=${1:-}
[ $# -gt 0 ] && shift
instances=3
base_port=8090
balancer_port=8082
bind=127.0.0.1
database=${COMMENTWALL_CONTENTDATABASE:-}
run_dir=${XDG_RUNTIME_DIR:-/tmp}/commentwall-cluster
while [ $# -gt 0 ]; do
  case "$1" in
    --instances) instances=$2; shift 2 ;;
    --base-port) base_port=$2; shift 2 ;;
    --balancer-port) balancer_port=$2; shift 2 ;;
    --bind) bind=$2; shift 2 ;;
    --database) database=$2; shift 2 ;;
    --run-dir) run_dir=$2; shift 2 ;;
    *) echo "unknown option: $1" >&2; exit 64 ;;
  esac
done

stop_pid_file() {
  local file=$1
  [ -f "$file" ] || return 0
  local pid
  pid=$(cat "$file")
  if kill -0 "$pid" 2>/dev/null; then
    kill "$pid" 2>/dev/null || true
    for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$pid" 2>/dev/null || true
  fi
  rm -f "$file"
}

wait_for_health() {
  local url=$1 pid=$2 log=$3
  for _ in $(seq 600); do
    if ! kill -0 "$pid" 2>/dev/null; then echo "instance at $url stopped; its log ($log):" >&2; tail -n 20 "$log" >&2; return 1; fi
    # A subshell, since a refused connection ends the shell that opened it.
    if (exec 3<>"/dev/tcp/${url%:*}/${url##*:}" &&
        printf 'GET /health HTTP/1.1\r\nHost: %s\r\nConnection: close\r\n\r\n' "$url" >&3 &&
        head -n 1 <&3) 2>/dev/null | grep -q " 200 "; then
      return 0
    fi
    sleep 0.1
  done
  echo "instance at $url did not answer /health in 60 s" >&2
  return 1
}

case "$command" in
  start)
    if [ -z "$database" ]; then echo "--database (a PostgreSQL connection string) is required" >&2; exit 64; fi
    command -v haproxy >/dev/null || { echo "haproxy is not installed (scripts/setup.sh installs it)" >&2; exit 69; }
    dll=${SITESERVER_DLL:-src/SiteServer/bin/Release/net10.0/SiteServer.dll}
    [ -f "$dll" ] || dotnet build src/SiteServer/SiteServer.csproj -c Release --verbosity quiet -nologo
    mkdir -p "$run_dir"

    dotnet "$dll" --prepare-map

    servers=""
    for i in $(seq 1 "$instances"); do
      port=$((base_port + i - 1))
      log="$run_dir/instance-$i.log"
      stop_pid_file "$run_dir/instance-$i.pid"
      COMMENTWALL_CONTENTDATABASE="$database" COMMENTWALL_CONTENTBASEURL="http://$bind:$balancer_port" \
        nohup dotnet "$dll" --urls "http://$bind:$port" >"$log" 2>&1 &
      echo $! >"$run_dir/instance-$i.pid"
      servers+="    server instance-$i $bind:$port check"$'\n'
    done
    for i in $(seq 1 "$instances"); do
      wait_for_health "$bind:$((base_port + i - 1))" "$(cat "$run_dir/instance-$i.pid")" "$run_dir/instance-$i.log"
    done

    cat >"$run_dir/haproxy.cfg" <<CFG
global
    # Within the usual open-file limit (two descriptors per connection, and some to spare).
    maxconn 4000

defaults
    mode http
    timeout connect 2s
    timeout client 60s
    timeout server 60s
    # Only requests that never reached an instance are sent again (no comment is posted twice).
    retries 3
    option redispatch

frontend site
    bind $bind:$balancer_port
    default_backend instances

backend instances
    balance roundrobin
    option httpchk GET /health
    http-check expect status 200
    default-server inter 500ms fall 2 rise 2
$servers
CFG
    stop_pid_file "$run_dir/haproxy.pid"
    if ! haproxy -f "$run_dir/haproxy.cfg" -D -p "$run_dir/haproxy.pid" </dev/null >"$run_dir/haproxy.log" 2>&1; then
      echo "haproxy did not start:" >&2; cat "$run_dir/haproxy.log" >&2; exit 1
    fi
    echo "$instances instances behind http://$bind:$balancer_port (run folder $run_dir)"
    ;;
  stop)
    stop_pid_file "$run_dir/haproxy.pid"
    for file in "$run_dir"/instance-*.pid; do [ -e "$file" ] && stop_pid_file "$file"; done
    echo "cluster in $run_dir stopped"
    ;;
  *)
    sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'
    exit 64
    ;;
esac
