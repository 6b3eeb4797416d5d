#!/usr/bin/env bash
# Sets up a fresh machine (packages, build) and starts the app. Extra arguments go to the app,
# e.g. scripts/run.sh --script my-steps.txt
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export CONFIGURATION="${CONFIGURATION:-Release}"

"$root/scripts/setup.sh"

app="$root/src/App/bin/$CONFIGURATION/net10.0/Tarvex.dll"
for arg in "$@"; do
  if [[ "$arg" == "--help" || "$arg" == "-h" ]]; then exec dotnet "$app" --help; fi
done

if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  echo "run: no display found (DISPLAY and WAYLAND_DISPLAY are empty)." >&2
  echo "run: start it from a desktop session, or without one under a virtual display: xvfb-run -a scripts/run.sh" >&2
  exit 1
fi

exec dotnet "$app" "$@"
