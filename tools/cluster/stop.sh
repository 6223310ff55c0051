#!/usr/bin/env bash
# Stops what start.sh started in the folder (default /tmp/quietstep-cluster), the servers first;
# the folder and its data stay, so start.sh on it again finds the parties where they were.
set -uo pipefail
root=$(realpath -m "${1:-/tmp/quietstep-cluster}")
[ -e "$root/pids" ] || { echo "stop.sh: nothing started in $root." >&2; exit 1; }
# The servers are the last ones started: stop them first, so that they store what they have queued.
for pid in $(tac "$root/pids"); do
  kill "$pid" 2>/dev/null || continue
  for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
done
rm -f "$root/pids"
echo "Stopped; the data stays in $root."
