#!/usr/bin/env bash
# Starts a three-master Redis cluster on loopback ports and three party server nodes sharing
# their parties in it, in the background; stop.sh stops them. Everything lives in one folder
# (default /tmp/quietstep-cluster): the Redis append-only files, each node's data and every log.
#   tools/cluster/start.sh [FOLDER]     REDIS_PORTS="7001 7002 7003" SERVER_PORTS="5080 5081 5082" change the ports
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$(realpath -m "${1:-/tmp/quietstep-cluster}")
redis_ports=${REDIS_PORTS:-"7001 7002 7003"}
server_ports=${SERVER_PORTS:-"5080 5081 5082"}
command -v redis-server >/dev/null 2>&1 || { echo "start.sh: redis-server is missing (apt-get install redis-server)." >&2; exit 1; }
[ -e "$root/pids" ] && { echo "start.sh: $root/pids exists: run tools/cluster/stop.sh $root first." >&2; exit 1; }
mkdir -p "$root"
: > "$root/pids"

endpoints=""
for port in $redis_ports; do
  mkdir -p "$root/redis-$port"
  redis-server --port "$port" --bind 127.0.0.1 --dir "$root/redis-$port" --daemonize no --save "" \
    --appendonly yes --appendfsync everysec --cluster-enabled yes --cluster-config-file nodes.conf \
    > "$root/redis-$port.log" 2>&1 &
  echo $! >> "$root/pids"
  endpoints="$endpoints 127.0.0.1:$port"
done
for port in $redis_ports; do
  for _ in $(seq 1 100); do redis-cli -h 127.0.0.1 -p "$port" ping >/dev/null 2>&1 && break; sleep 0.1; done
done
# A folder started before keeps its cluster (each node's nodes.conf): only a new one is created.
if [ ! -e "$root/cluster-created" ]; then
  redis-cli --cluster create $endpoints --cluster-replicas 0 --cluster-yes > "$root/cluster-create.log" 2>&1 \
    || { echo "start.sh: creating the cluster failed; see $root/cluster-create.log" >&2; exit 1; }
  touch "$root/cluster-created"
fi
for port in $redis_ports; do
  for _ in $(seq 1 300); do redis-cli -h 127.0.0.1 -p "$port" cluster info | grep -q "cluster_state:ok" && break; sleep 0.1; done
done

dotnet build src/Quietstep.Server -c Debug -nologo -v quiet > "$root/build.log" 2>&1 \
  || { echo "start.sh: building the server failed; see $root/build.log" >&2; exit 1; }
store="redis://$(echo $endpoints | tr ' ' ',')"
for port in $server_ports; do
  dotnet src/Quietstep.Server/bin/Debug/net10.0/Quietstep.Server.dll --port "$port" --data "$root/server-$port" \
    --store "$store" > "$root/server-$port.log" 2>&1 &
  echo $! >> "$root/pids"
done
for port in $server_ports; do
  for _ in $(seq 1 300); do grep -q "party server listening on" "$root/server-$port.log" && break; sleep 0.1; done
  grep "party server listening on" "$root/server-$port.log" || { echo "start.sh: the server on port $port did not start; see $root/server-$port.log" >&2; exit 1; }
done
echo "Redis cluster:$endpoints; party servers on ports $server_ports; store $store; stop with tools/cluster/stop.sh $root"
