#!/usr/bin/env bash
# Runs the native tests (CTest) in a separate tree built with AddressSanitizer and
# UndefinedBehaviorSanitizer, so out-of-bounds reads in the parsers fail the run.
# Usage: scripts/test-native.sh [--no-sanitize] [extra ctest arguments]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

sanitize=ON
if [[ "${1:-}" == "--no-sanitize" ]]; then sanitize=OFF; shift; fi
build="$root/artifacts/native/test-sanitize-$sanitize"

fuzz=OFF
command -v clang++ >/dev/null 2>&1 && fuzz=ON

cmake -S "$root/native" -B "$build" -DCMAKE_BUILD_TYPE=Debug -DTARVEX_SANITIZE="$sanitize" -DTARVEX_FUZZ="$fuzz" >/dev/null
cmake --build "$build" --parallel
cd "$build"
ctest --output-on-failure "$@"
