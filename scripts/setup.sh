#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, running and testing, then builds.
# Safe to run again: it only installs what is missing and the build is incremental.
# --no-build: the packages only (scripts/package.sh builds what it publishes itself).
set -euo pipefail
build=1
[[ "${1:-}" == --no-build ]] && build=0
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

fail() { echo "setup: $*" >&2; exit 1; }

command -v dotnet >/dev/null 2>&1 || fail "the .NET 10 SDK is not on PATH; install it from https://dot.net and run again"
dotnet --list-sdks | grep -q '^10\.' || fail "the .NET SDK found is not version 10 ($(dotnet --version)); install .NET 10"

missing=()
while read -r pkg; do
  [[ -z "$pkg" || "$pkg" == \#* ]] && continue
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
done < scripts/debian-packages.txt

if ((${#missing[@]})); then
  command -v apt-get >/dev/null 2>&1 || fail "missing packages (${missing[*]}) and no apt-get here; install them with your package manager"
  as_root=()
  if [[ $(id -u) -ne 0 ]]; then
    command -v sudo >/dev/null 2>&1 || fail "missing packages (${missing[*]}); run as root or install sudo"
    as_root=(sudo)
  fi
  echo "setup: installing ${missing[*]}"
  "${as_root[@]}" apt-get update -qq -o DPkg::Lock::Timeout=900 || fail "apt-get update failed; check the network or the package sources"
  DEBIAN_FRONTEND=noninteractive "${as_root[@]}" apt-get install -y -qq -o DPkg::Lock::Timeout=900 "${missing[@]}" \
    || fail "could not install: ${missing[*]}"
fi

# What was found or installed, so that a red run can be compared with a green one. The C library
# is not listed but comes with every install, and its point releases have moved tests before.
results="$root/artifacts/test-results"
mkdir -p "$results"
{
  echo "# dotnet SDK $(dotnet --version), $(uname -srm)"
  grep -v -e '^#' -e '^$' scripts/debian-packages.txt | { cat; echo libc6; } \
    | xargs dpkg-query -W -f='${Package} ${Version}\n'
} > "$results/debian-packages.txt"
echo "setup: package versions in $results/debian-packages.txt"

((build)) || exit 0
dotnet build "$root/Tarvex.slnx" -c "${CONFIGURATION:-Release}" -nologo -v quiet \
  || fail "the build failed; see the messages above"
