#!/usr/bin/env bash
# Sets up a fresh machine (packages, build) and runs every test: the .NET suites, the end-to-end tests in a
# real window under Xvfb, and the native tests.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export CONFIGURATION="${CONFIGURATION:-Release}"

"$root/scripts/setup.sh"

results="$root/artifacts/test-results"
mkdir -p "$results"
dotnet test "$root/Tarvex.slnx" -c "$CONFIGURATION" --no-build -nologo \
  --logger "trx" --results-directory "$results"

"$root/scripts/test-native.sh"
echo "all tests passed; results in $results"
