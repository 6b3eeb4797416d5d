#!/usr/bin/env bash
# Sets up a fresh machine (packages, build) and starts the app. Extra arguments go to the app,
# e.g. scripts/run.sh --script my-steps.txt
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export CONFIGURATION="${CONFIGURATION:-Release}"
app="$root/src/App/bin/$CONFIGURATION/net10.0/Tarvex.dll"

help=0
windowless=0
for arg in "$@"; do
  if [[ "$arg" == "--help" || "$arg" == "-h" ]]; then help=1; fi
  # The prefetch fills the content cache and ends without opening a window.
  if [[ "$arg" == "--prefetch" ]]; then windowless=1; fi
done

# The help needs no display, and no build when the app is already built.
if ((help)) && [[ -f "$app" ]]; then exec dotnet "$app" --help; fi

# Every other way in opens a window (the viewer of --play too): say so before minutes of setting up.
if ((!help && !windowless)) && [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  echo "run: no display found (DISPLAY and WAYLAND_DISPLAY are empty)." >&2
  echo "run: start it from a desktop session, or without one under a virtual display: xvfb-run -a scripts/run.sh" >&2
  exit 1
fi

"$root/scripts/setup.sh"

if ((help)); then exec dotnet "$app" --help; fi
exec dotnet "$app" "$@"
