#!/usr/bin/env bash
# Runs the native tests (CTest) in a separate tree built with AddressSanitizer and
# UndefinedBehaviorSanitizer, so out-of-bounds reads in the parsers fail the run; then a bounded
# libFuzzer run (under a minute) over the seed corpora.
# Both build with clang 19: the sanitizer runtime of GCC 12 (and of clang before 17) guesses the
# bounds of a library's thread-local storage from the address malloc gave it, and its leak checker
# dies on a wrong guess (native/testing/sanitizer_tls_test.cpp shows it).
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

clang=(CC=clang-19 CXX=clang++-19)
if ! command -v clang++-19 >/dev/null 2>&1; then
  [[ "$sanitize" == OFF ]] || { echo "test-native: clang++-19 is missing; run scripts/setup.sh" >&2; exit 1; }
  fuzz=OFF
fi

if [[ "$sanitize" == ON ]]; then
  build="$root/artifacts/native/test-sanitize-clang-19"
  env "${clang[@]}" cmake -S "$root/native" -B "$build" -DCMAKE_BUILD_TYPE=Debug -DTARVEX_SANITIZE=ON -DTARVEX_FUZZ=OFF >/dev/null
else
  build="$root/artifacts/native/test-sanitize-OFF"
  cmake -S "$root/native" -B "$build" -DCMAKE_BUILD_TYPE=Debug -DTARVEX_SANITIZE=OFF -DTARVEX_FUZZ=OFF >/dev/null
fi
cmake --build "$build" --parallel
(cd "$build" && ctest --output-on-failure "$@")

if [[ "$fuzz" == ON ]]; then
  fbuild="$root/artifacts/native/fuzz-clang-19"
  env "${clang[@]}" cmake -S "$root/native" -B "$fbuild" -DCMAKE_BUILD_TYPE=RelWithDebInfo -DTARVEX_FUZZ=ON >/dev/null
  cmake --build "$fbuild" --parallel --target fuzz_seeds container_fuzz frame_fuzz reader_fuzz
  (cd "$fbuild" && ctest --output-on-failure -L fuzz)
fi
