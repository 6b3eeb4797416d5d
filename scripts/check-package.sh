#!/usr/bin/env bash
# Proves the Debian package on this machine: builds it, installs it, runs the installed /usr/bin/tarvex under Xvfb
# with a temporary data folder through the camera question, a password sign-in with a demo user and the web
# application's entry page; makes a clip with the installed tarvex-volumetric and plays it with tarvex --play;
# then removes the package and checks that nothing of it is left outside the data folders.
# Needs root (apt-get), and removes a tarvex package that was installed before it. Screenshots and logs go to
# artifacts/package-check/.
# Usage: scripts/check-package.sh [--no-build]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

fail() { echo "check-package: $*" >&2; exit 1; }
[[ $(id -u) -eq 0 ]] || fail "run as root: it installs and removes the package with apt-get"

if [[ "${1:-}" != --no-build ]]; then scripts/package.sh; fi
shopt -s nullglob
debs=(artifacts/dist/tarvex_*_amd64.deb)
((${#debs[@]} == 1)) || fail "expected one package in artifacts/dist, found ${#debs[@]}; run scripts/package.sh"
deb="${debs[0]}"

out="$root/artifacts/package-check"
rm -rf "$out"
mkdir -p "$out/shots"
data="$(mktemp -d /tmp/tarvex-package-check.XXXXXX)"
installed=0
cleanup() {
  if ((installed)); then DEBIAN_FRONTEND=noninteractive apt-get purge -y -qq tarvex >/dev/null 2>&1 || true; fi
  rm -rf "$data"
}
trap cleanup EXIT

apt=(env DEBIAN_FRONTEND=noninteractive apt-get -y -qq -o DPkg::Lock::Timeout=900)
# From nothing, so the install below is a whole one and the removal's check sees only this package's files.
if dpkg-query -W -f='${Status}' tarvex 2>/dev/null | grep -q 'ok installed'; then "${apt[@]}" purge tarvex >/dev/null; fi
start=$(date +%s%N)
"${apt[@]}" install "./$deb" >"$out/install.log" 2>&1 || { cat "$out/install.log" >&2; fail "apt-get install failed"; }
installed=1
echo "check-package: installed $(basename "$deb") in $((($(date +%s%N) - start) / 1000000)) ms"
dpkg-query -L tarvex > "$out/files.txt"

# One Xvfb server for every run, so each run is the app alone; its number is the first free one.
display=99
while [[ -e "/tmp/.X${display}-lock" ]]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; cleanup' EXIT
for _ in $(seq 50); do [[ -e "/tmp/.X11-unix/X${display}" ]] && break; sleep 0.1; done
export DISPLAY=":$display"

[[ "$(tarvex --version)" == "tarvex $(dpkg-query -W -f='${Version}' tarvex)" ]] || fail "tarvex --version does not print the package's version"
tarvex --check-settings || fail "tarvex --check-settings failed on no settings"
# The installed app runs on the runtime inside the package, never on an SDK or a shared runtime of the machine.
runtime="$(env -u DOTNET_ROOT LD_DEBUG=libs tarvex --version 2>&1 >/dev/null | grep -o '/[^ ]*/libcoreclr\.so' | sort -u || true)"
[[ "$runtime" == /usr/lib/tarvex/libcoreclr.so ]] || fail "the installed app took its runtime from '${runtime:-nowhere}', not /usr/lib/tarvex"
echo "check-package: the installed app runs on its own runtime ($runtime)"
if tarvex --check-settings --Permissions:Camera=maybe 2>"$out/check-settings.txt"; then fail "a bad setting passed --check-settings"; fi
grep -q 'Permissions:Camera' "$out/check-settings.txt" || fail "--check-settings did not name the bad setting"

# The camera question is answered by the setting; the page opens at once; a logout brings the password screen.
cat > "$out/signin.steps" <<EOF
wait 3 frames
expect-hidden Canvas/Permission/Dialog
expect-hidden Canvas/Screens/PassWordLogin
screenshot $out/shots/01-entry-page.png
run logout
wait 3 frames
expect-visible Canvas/Screens/PassWordLogin
click Canvas/Screens/PassWordLogin/PhoneNumber_Input
type 13800000001
press Tab
type demo1234
click Canvas/Screens/PassWordLogin/Agreement/Agree_Toggle
screenshot $out/shots/02-password-filled.png
click Canvas/Screens/PassWordLogin/Login_Btn
wait 5s
expect-hidden Canvas/Screens/PassWordLogin
wait-for 20s Canvas/WebView
screenshot $out/shots/03-signed-in-entry-page.png
quit
EOF
timeout 300 tarvex --data "$data" --Permissions:Camera=allow --script "$out/signin.steps" >"$out/signin.log" 2>&1 \
  || { tail -30 "$out/signin.log" >&2; fail "the sign-in run failed (log: $out/signin.log)"; }
grep -q '/index?type=app/?token=\*\*\*' "$out/signin.log" || fail "the signed-in entry page was not opened (log: $out/signin.log)"
! grep -q 'demo1234' "$out/signin.log" || fail "the password reached the log"
echo "check-package: sign-in run passed"

tarvex-volumetric synth "$data/clip.mp4" --frames 30 --triangles 1000 --sound tones >"$out/synth.log" 2>&1 \
  || { cat "$out/synth.log" >&2; fail "tarvex-volumetric synth failed"; }
cat > "$out/play.steps" <<EOF
wait 10 frames
screenshot $out/shots/04-player.png
quit
EOF
timeout 120 tarvex --data "$data" --play "$data/clip.mp4" --script "$out/play.steps" >"$out/play.log" 2>&1 \
  || { tail -30 "$out/play.log" >&2; fail "tarvex --play failed (log: $out/play.log)"; }
echo "check-package: player run passed"

kill "$xvfb" 2>/dev/null || true
wait "$xvfb" 2>/dev/null || true

"${apt[@]}" remove tarvex >"$out/remove.log" 2>&1 || { cat "$out/remove.log" >&2; fail "apt-get remove failed"; }
installed=0
left=()
while read -r path; do
  [[ -d "$path" && ! -L "$path" ]] && continue   # folders it shares with other packages (/usr/bin, icons) stay
  [[ -e "$path" || -L "$path" ]] && left+=("$path")
done < "$out/files.txt"
for path in /usr/lib/tarvex /usr/share/tarvex /usr/share/doc/tarvex /etc/tarvex; do [[ -e "$path" ]] && left+=("$path"); done
((${#left[@]} == 0)) || fail "left after removal: ${left[*]}"
# A removal keeps the settings group for a reinstall; the purge takes it.
"${apt[@]}" purge tarvex >/dev/null 2>&1 || true
! getent group tarvex >/dev/null || fail "the tarvex group is left after the purge"
echo "check-package: removed without a trace outside the data folders; screenshots in $out/shots"
