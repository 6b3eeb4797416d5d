#!/usr/bin/env bash
# Runs the native tests (CTest) in a separate tree built with AddressSanitizer and
# UndefinedBehaviorSanitizer, so out-of-bounds reads in the parsers fail the run; then, when
# clang is installed, a bounded libFuzzer run (under a minute) over the seed corpora.
# Usage: scripts/test-native.sh [--no-sanitize] [--no-fuzz] [extra ctest arguments]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

sanitize=ON
fuzz=ON
while [[ $# -gt 0 ]]; do
  case "$1" in
    --no-sanitize) sanitize=OFF; shift ;;
    --no-fuzz) fuzz=OFF; shift ;;
    *) break ;;
  esac
done
command -v clang++ >/dev/null 2>&1 || fuzz=OFF

build="$root/artifacts/native/test-sanitize-$sanitize"
cmake -S "$root/native" -B "$build" -DCMAKE_BUILD_TYPE=Debug -DTARVEX_SANITIZE="$sanitize" -DTARVEX_FUZZ=OFF >/dev/null
cmake --build "$build" --parallel
(cd "$build" && ctest --output-on-failure "$@")

if [[ "$fuzz" == ON ]]; then
  fbuild="$root/artifacts/native/fuzz"
  CC=clang CXX=clang++ cmake -S "$root/native" -B "$fbuild" -DCMAKE_BUILD_TYPE=RelWithDebInfo -DTARVEX_FUZZ=ON >/dev/null
  cmake --build "$fbuild" --parallel --target fuzz_seeds container_fuzz frame_fuzz reader_fuzz
  (cd "$fbuild" && ctest --output-on-failure -L fuzz)
fi
