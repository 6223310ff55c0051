#!/usr/bin/env bash
# Every test of the solution, on a fresh Debian machine with only the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Quietstep.sln -c Debug -nologo -v quiet
dotnet test Quietstep.sln -c Debug --no-build -nologo -v quiet --logger "console;verbosity=normal" "$@"
