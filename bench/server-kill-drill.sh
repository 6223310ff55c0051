#!/usr/bin/env bash
# The server-kill drill, RUNS times (default 10) at each moment of a game: a headless party
# against a party server process killed with SIGKILL and restarted there. The five moments run
# side by side in each round. Prints the pass count per moment.
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-10}
moments="lobby objective countdown dance reveal"
dotnet build Quietstep.sln -c Debug -nologo -v quiet >/dev/null || exit 1
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
declare -A passed
for m in $moments; do passed[$m]=0; done
for i in $(seq 1 "$runs"); do
  for m in $moments; do
    dotnet test Quietstep.sln -c Debug --no-build -nologo \
      --filter "FullyQualifiedName~ServerKillDrillTests&DisplayName~$m" >"$logs/$m.$i" 2>&1 &
  done
  wait
  for m in $moments; do
    grep -q "Passed!  - Failed:     0, Passed:     1" "$logs/$m.$i" && passed[$m]=$((passed[$m] + 1))
  done
  echo "round $i of $runs done" >&2
done
for m in $moments; do echo "drill: moment=$m passed=${passed[$m]}/$runs"; done
