#!/usr/bin/env bash
# Builds the Debian 12 package artifacts/dist/tarvex_<version>_amd64.deb from this clone: the app published
# self-contained for linux-x64 (the target needs no .NET), the native libraries and tools, the window's fonts as
# links to Debian's font packages, printable demo markers, launchers, a desktop entry with its icons, manual pages
# and the copyright of every bundled component. Then lintian checks it; an error fails the script.
# The version is a vX.Y.Z tag on the packaged commit, else the VERSION file.
# Usage: scripts/package.sh [--no-setup] [--no-lintian]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

setup=1
lint=1
for arg in "$@"; do
  case "$arg" in
    --no-setup) setup=0 ;;
    --no-lintian) lint=0 ;;
    *) echo "package: unknown option $arg (known: --no-setup, --no-lintian)" >&2; exit 2 ;;
  esac
done

fail() { echo "package: $*" >&2; exit 1; }

# The packaging tools (dpkg-dev, lintian, librsvg2-bin) are in debian-packages.txt; the publish below builds
# what it needs, native code included, so setup is asked for the packages only.
if ((setup)); then "$root/scripts/setup.sh" --no-build; fi
for tool in dotnet dpkg-deb dpkg-shlibdeps rsvg-convert strip readelf; do
  command -v "$tool" >/dev/null 2>&1 || fail "$tool is missing; run scripts/setup.sh"
done

version=""
if tag="$(git describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null)"; then version="${tag#v}"; fi
[[ -n "$version" ]] || version="$(tr -d '[:space:]' < VERSION)"
# Numbers and dots only: the same text is then a valid .NET version and a Debian one that sorts as it should.
[[ "$version" =~ ^[0-9]+(\.[0-9]+){1,3}$ ]] || fail "version \"$version\" is not X.Y.Z (from the tag, else the VERSION file)"

work="$root/artifacts/package"
stage="$work/tarvex"
lib="$stage/usr/lib/tarvex"
share="$stage/usr/share"
dist="$root/artifacts/dist"
rm -rf "$work"
mkdir -p "$lib" "$share" "$dist"

echo "package: publishing Tarvex $version for linux-x64"
# Not trimmed: settings are bound by reflection and the sandbox is ASP.NET Core with its own reflection; a
# trimmed build would fail in ways no build warning names. Untrimmed costs space, not start-up time.
dotnet publish src/App/App.csproj -c Release -r linux-x64 --self-contained -p:Version="$version" \
  -o "$lib" -nologo -v quiet || fail "the publish failed; see the messages above"

native="$root/artifacts/native/Release"
# The embedded sandbox finds these beside the program: the first makes the demo chapters' volumetric clips, the
# second their markers.
install -m 0755 "$native/bin/tarvex-volumetric" "$native/bin/tarvex-markers" "$lib/"

# Debugging symbols stay out; the tracing provider needs LTTng, which a player's machine does not have, and the
# runtime runs without it; the probe library only proves to the tests that the build builds native code.
rm -f "$lib"/*.pdb "$lib/libcoreclrtraceptprovider.so" "$lib/libprobe.so"

# The fonts are byte for byte Debian's own: link them instead of shipping a second copy.
rm -rf "$lib/Fonts"
mkdir -p "$lib/Fonts"
ln -s ../../../share/fonts/truetype/dejavu/DejaVuSans.ttf "$lib/Fonts/DejaVuSans.ttf"
ln -s ../../../share/fonts/truetype/droid/DroidSansFallbackFull.ttf "$lib/Fonts/DroidSansFallbackFull.ttf"

# Packaged assets live with the other architecture-independent data; the app looks for them beside itself.
assets="$share/tarvex"
mkdir -p "$assets/markers"
ln -s ../../share/tarvex "$lib/Assets"
# The demo chapters' markers to print, made as the sandbox makes them: the chapter id is the tool's seed.
ids="$(grep -oE 'new\(10[0-9]{2},' tools/Sandbox/Content/DemoChapters.cs | grep -oE '[0-9]+')"
[[ -n "$ids" ]] || fail "no demo chapters found in tools/Sandbox/Content/DemoChapters.cs"
for id in $ids; do "$native/bin/tarvex-markers" marker "$id" "$assets/markers/$id.png" >/dev/null; done

mkdir -p "$stage/usr/bin"
ln -s ../lib/tarvex/Tarvex "$stage/usr/bin/tarvex"
ln -s ../lib/tarvex/tarvex-volumetric "$stage/usr/bin/tarvex-volumetric"

install -D -m 0644 packaging/tarvex.desktop "$share/applications/tarvex.desktop"
install -D -m 0644 packaging/tarvex.svg "$share/icons/hicolor/scalable/apps/tarvex.svg"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" packaging/tarvex.svg -o "$share/icons/hicolor/${size}x${size}/apps/tarvex.png"
done

mkdir -p "$share/man/man1" "$share/doc/tarvex/examples"
for page in tarvex tarvex-volumetric; do gzip -9n < "packaging/$page.1" > "$share/man/man1/$page.1.gz"; done
install -m 0644 packaging/copyright "$share/doc/tarvex/copyright"
install -D -m 0644 packaging/lintian-overrides "$share/lintian/overrides/tarvex"
install -m 0644 packaging/tarvex.settings.example.json "$share/doc/tarvex/examples/tarvex.settings.json"
# The date of the packaged commit, so the same commit makes the same changelog.
when="$(git log -1 --format=%cD 2>/dev/null || date -R)"
printf 'tarvex (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- Tarvex developers <dev@tarvex.invalid>  %s\n' \
  "$version" "$version" "$when" | gzip -9n > "$share/doc/tarvex/changelog.gz"

# Every NuGet package the app carries must have its licence in the copyright file.
deps="$lib/Tarvex.deps.json"
missing=()
while read -r name; do
  grep -q "$name" packaging/copyright || missing+=("$name")
done < <(grep -A1 -E '^\s*"[^"]+/[^"]+": \{$' "$deps" | grep -B1 '"type": "package"' | grep -oE '"[^"/]+/' | tr -d '"/' | sort -u)
((${#missing[@]} == 0)) || fail "packaging/copyright does not name: ${missing[*]}"

# Modes as Debian expects them: programs 0755, libraries and data 0644. Strip only what carries symbols (our
# CMake build); the runtime's files come stripped.
find "$stage" -type d -exec chmod 0755 {} +
find "$stage" -type f -exec chmod 0644 {} +
elves=()
while IFS= read -r -d '' f; do
  head -c 4 "$f" | grep -q $'\x7fELF' || continue
  elves+=("$f")
  if readelf -S "$f" 2>/dev/null | grep -q '\.symtab'; then
    strip --strip-unneeded --remove-section=.comment --remove-section=.note "$f"
  fi
  [[ "$f" == *.so ]] || chmod 0755 "$f"
done < <(find "$lib" -type f -print0)

# Depends of the linked libraries, from the binaries themselves.
mkdir -p "$work/debian"
printf 'Source: tarvex\n\nPackage: tarvex\nArchitecture: amd64\n' > "$work/debian/control"
shlibs="$(cd "$work" && dpkg-shlibdeps -O --ignore-missing-info -l"$lib" -e "${elves[@]}" 2>"$work/shlibdeps.log")" \
  || { cat "$work/shlibdeps.log" >&2; fail "dpkg-shlibdeps failed"; }
shlibs="${shlibs#shlibs:Depends=}"
# What is opened at run time rather than linked, so no tool can find it in the binaries:
by_hand=(
  chromium-headless-shell          # the web view's browser, started as a process
  fonts-droid-fallback             # the window's Chinese font (linked above) and the browser's
  fonts-dejavu-core                # the window's Latin font (linked above)
  ffmpeg                           # tarvex-volumetric encodes texture tracks with the ffmpeg program
  libgl1 "libglx-mesa0 | libglx-vendor" libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1  # Raylib's GLFW dlopens these
  libssl3 libicu72                 # the .NET runtime dlopens OpenSSL (https) and ICU (globalisation)
)
depends="$shlibs"
for d in "${by_hand[@]}"; do depends+=", $d"; done

installed_kib="$(du -sk --apparent-size "$stage" | cut -f1)"
mkdir -p "$stage/DEBIAN"
cat > "$stage/DEBIAN/control" <<EOF
Package: tarvex
Version: $version
Architecture: amd64
Maintainer: Tarvex developers <dev@tarvex.invalid>
Installed-Size: $installed_kib
Depends: $depends
Recommends: libasound2, ca-certificates
Section: misc
Priority: optional
Description: player of an on-site mixed-reality story game
 The desktop build of the Tarvex player app, for players at a kiosk, the
 operator's staff preparing chapters on site and content authors previewing
 volumetric video. One portrait window holds the sign-in screens, the
 operator's web application, a QR scanner for equipment pages and an AR view
 that shows volumetric video, plane video and 3D models at printed markers.
 .
 Without operator settings it starts a built-in sandbox and works offline.
 The package also holds tarvex-volumetric, the authoring tool that packs,
 inspects and synthesises volumetric video.
EOF
install -m 0755 packaging/postinst packaging/postrm "$stage/DEBIAN/"
(cd "$stage" && find usr -type f -print0 | sort -z | xargs -0 md5sum > DEBIAN/md5sums)

deb="$dist/tarvex_${version}_amd64.deb"
rm -f "$dist"/tarvex_*_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "package: $deb ($(du -h "$deb" | cut -f1), $((installed_kib / 1024)) MiB installed)"
echo "package: Depends: $depends"

if ((lint)); then
  command -v lintian >/dev/null 2>&1 || fail "lintian is missing; run scripts/setup.sh (or pass --no-lintian)"
  # Errors fail the script; why the warnings it shows are kept is in the README's Install section.
  lintian --tag-display-limit 0 "$deb" | tee "$work/lintian.txt" || true
  if grep -q '^E:' "$work/lintian.txt"; then fail "lintian reports errors (above)"; fi
fi
