#!/usr/bin/env bash
# Release packages of Zarvex Stage: packaging/build.sh OUTDIR
#   OUTDIR/zarvex-stage_<version>_amd64.deb          Debian package (game in /usr/lib/zarvex-stage, zvstage on the PATH)
#   OUTDIR/zarvex-stage-<version>-linux-x64.tar.gz    the same game as an archive
#   OUTDIR/zarvex-stage-<version>-win-x64.zip, -osx-arm64.zip, -osx-x64.zip
#   OUTDIR/lintian.txt                                 lintian's report on the .deb (when lintian is installed)
# Every build is self-contained (no .NET needed on the player's machine) and precompiled (ReadyToRun).
# Needs the .NET 10 SDK, dpkg-deb and dpkg-shlibdeps (dpkg-dev), zip; lintian, appstreamcli and
# desktop-file-validate are run when installed. ZV_RIDS="linux-x64" builds only some targets.
set -euo pipefail

if [ $# -ne 1 ]; then
  echo "usage: packaging/build.sh OUTDIR" >&2
  exit 2
fi
repo=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

for tool in dotnet dpkg-deb dpkg-shlibdeps zip; do
  command -v "$tool" >/dev/null || { echo "packaging/build.sh: $tool is needed" >&2; exit 1; }
done

package=zarvex-stage
app_id=com.pelbrook.ZarvexStage
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -n1)
[ -n "$version" ] || { echo "packaging/build.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
if [ -z "${ZV_COMMIT:-}" ] && git -C "$repo" rev-parse --git-dir >/dev/null 2>&1; then
  ZV_COMMIT=$(git -C "$repo" rev-parse --short=12 HEAD)
  git -C "$repo" diff --quiet HEAD -- src || ZV_COMMIT="$ZV_COMMIT-modified"
fi
commit=${ZV_COMMIT:-unknown}
# SOURCE_DATE_EPOCH (reproducible builds) fixes the date; otherwise it is now.
epoch=${SOURCE_DATE_EPOCH:-$(date +%s)}
build_date=$(date -u -d "@$epoch" +%Y-%m-%dT%H:%M:%SZ)
rids=(${ZV_RIDS:-linux-x64 win-x64 osx-arm64 osx-x64})

work=$(mktemp -d "${TMPDIR:-/tmp}/zv-package.XXXXXX")
trap 'rm -rf "$work"' EXIT
echo "Zarvex Stage $version (commit $commit, built $build_date) -> $out"

# Packaging helpers (notices, icons), built once.
dotnet build "$repo/packaging/PackTool" -c Release -o "$work/packtool" -v quiet -nologo >/dev/null
packtool=("$work/packtool/PackTool")

# The archives carry the text font (DejaVu Sans with Cyrillic, from Debian's fonts-dejavu-core) in fonts/, where
# the game looks first: Windows, macOS and other Linux systems may have no such font. The .deb depends on the
# Debian package instead.
font_package=fonts-dejavu-core
font_dir=/usr/share/fonts/truetype/dejavu
fonts=(DejaVuSans.ttf DejaVuSans-Bold.ttf)
for f in "${fonts[@]}"; do
  [ -f "$font_dir/$f" ] || { echo "packaging/build.sh: $font_dir/$f is missing (install $font_package)" >&2; exit 1; }
done

# THIRD-PARTY-NOTICES.txt for a game folder, from its deps.json and the fonts in it.
notices() { # DIR COPYRIGHT_OUT [--font-package PKG]
  local dir=$1 copyright=$2
  shift 2
  "${packtool[@]}" notices --deps "$dir/zvstage.deps.json" --licenses "$repo/packaging/licenses" \
    --scan "$dir" --out "$dir/THIRD-PARTY-NOTICES.txt" --debian-copyright "$copyright" "$@"
}

# One publish at a time: they share the project's obj folder.
for rid in "${rids[@]}"; do
  echo "== publish $rid"
  dotnet publish "$repo/src/Desktop/ZV.Desktop.csproj" -c Release -r "$rid" --self-contained \
    -p:ZvCommit="$commit" -p:ZvBuildDate="$build_date" -o "$work/publish/$rid" -v quiet -nologo
  # The runtime's LTTng tracing provider: loaded only to trace the runtime, and it alone would pull in liblttng-ust.
  rm -f "$work/publish/$rid/libcoreclrtraceptprovider.so"
  mkdir -p "$work/publish/$rid/fonts"
  for f in "${fonts[@]}"; do cp "$font_dir/$f" "$work/publish/$rid/fonts/"; done
  notices "$work/publish/$rid" "$work/copyright-$rid" --font-package "$font_package"
done

# Plain permissions: directories and executables 755, everything else 644 (NuGet leaves 744 on some files).
normalize() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  for exe in zvstage zvstage.exe createdump; do
    [ -f "$1/$exe" ] && chmod 755 "$1/$exe"
  done
  return 0
}

# Archives: one top folder named after the archive.
for rid in "${rids[@]}"; do
  name="$package-$version-$rid"
  rm -rf "${work:?}/$name"
  cp -a "$work/publish/$rid" "$work/$name"
  normalize "$work/$name"
  cp "$repo/packaging/README.player.txt" "$work/$name/README.txt"
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    linux-*) tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name" ;;
    *) (cd "$work" && zip -q -r -9 "$out/$name.zip" "$name") ;;
  esac
done

case " ${rids[*]} " in *" linux-x64 "*) ;; *) echo "no linux-x64 build: no .deb"; exit 0 ;; esac

echo "== Debian package"
root="$work/deb"
lib="$root/usr/lib/$package"
mkdir -p "$lib" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" \
  "$root/usr/share/doc/$package" "$root/usr/share/man/man6" "$root/DEBIAN"
cp -a "$work/publish/linux-x64/." "$lib/"
# Debian's own font package rather than a copy (the game finds it through fontconfig).
rm -rf "$lib/fonts"
notices "$lib" "$work/copyright-deb"
normalize "$lib"
# The native libraries come stripped of symbols except raylib's, which NuGet ships with them; none needs its
# .comment section (compiler versions).
strip --strip-unneeded "$lib/libraylib.so"
find "$lib" -type f \( -name '*.so' -o -name zvstage -o -name createdump \) -exec objcopy --remove-section=.comment {} \;
ln -s "../lib/$package/zvstage" "$root/usr/bin/zvstage"
install -m 644 "$repo/packaging/linux/$app_id.desktop" "$root/usr/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/${build_date%%T*}/" "$repo/packaging/linux/$app_id.metainfo.xml" \
  > "$root/usr/share/metainfo/$app_id.metainfo.xml"
"${packtool[@]}" icons --logo "$repo/resources/ui/logo.png" --name "$app_id" --out "$root/usr/share/icons/hicolor" >/dev/null
mkdir -p "$root/usr/share/lintian/overrides"
install -m 644 "$repo/packaging/linux/lintian-overrides" "$root/usr/share/lintian/overrides/$package"
gzip -9n < "$repo/packaging/linux/zvstage.6" > "$root/usr/share/man/man6/zvstage.6.gz"
install -m 644 "$work/copyright-deb" "$root/usr/share/doc/$package/copyright"
printf '%s (%s) unstable; urgency=medium\n\n  * Release %s (commit %s).\n\n -- Zarvex Stage maintainers <feedback@pelbrook.example>  %s\n' \
  "$package" "$version" "$version" "$commit" "$(date -u -d "@$epoch" -R)" | gzip -9n > "$root/usr/share/doc/$package/changelog.gz"
find "$root/usr/share" -type d -exec chmod 755 {} +
find "$root/usr/share" -type f -exec chmod 644 {} +

# Libraries the ELF files link against, from dpkg-shlibdeps; the ones loaded at run time by name (GLFW's X11
# and OpenGL, OpenSSL for https, fontconfig's fc-match, a font with Cyrillic) are named here.
mkdir -p "$work/shlibs/debian"
printf 'Source: %s\n\nPackage: %s\nArchitecture: amd64\n' "$package" "$package" > "$work/shlibs/debian/control"
mapfile -t elves < <(find "$lib" -type f \( -name '*.so' -o -name zvstage -o -name createdump \))
shlibs=$(cd "$work/shlibs" && dpkg-shlibdeps -O "${elves[@]/#/-e}" 2>"$work/shlibdeps.log") \
  || { cat "$work/shlibdeps.log" >&2; echo "packaging/build.sh: dpkg-shlibdeps failed" >&2; exit 1; }
shlibs=$(sed -n 's/^shlibs:Depends=//p' <<< "$shlibs")
depends="$shlibs, libgl1, libx11-6, libx11-xcb1, libxext6, libxrender1, libxcursor1, libxrandr2, libxinerama1, libxi6"
depends="$depends, libssl3 | libssl3t64, fontconfig, fonts-dejavu-core | fonts-liberation2 | fonts-noto-core"
# FFmpeg decodes own music when present; the managed decoders stand in without it. Sound goes through
# PulseAudio or ALSA; without either the game plays silently.
recommends="libavcodec59, libavformat59, libswresample4, libavutil57, libpulse0 | libasound2"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
cat > "$root/DEBIAN/control" <<EOF
Package: $package
Version: $version
Architecture: amd64
Maintainer: Zarvex Stage maintainers <feedback@pelbrook.example>
Installed-Size: $size
Depends: $depends
Recommends: $recommends
Section: games
Priority: optional
Homepage: https://pelbrook.example/zarvexstage
Description: guitar rhythm game on a fretboard seen in perspective
 Pick a song and one of three difficulties, then play three lanes on a
 fretboard seen in perspective with the keyboard, the mouse, a touch screen
 or a gamepad: tap notes, hold long notes and slide along chains, keep the
 mania gauge up, and earn stars and coins. Your own MP3 files get a chart
 generated from their drums while they play.
EOF
(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
deb="$out/${package}_${version}_amd64.deb"
rm -f "$deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null

if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$root/usr/share/applications/$app_id.desktop"
fi
if command -v appstreamcli >/dev/null; then
  appstreamcli validate --no-net --explain "$root/usr/share/metainfo/$app_id.metainfo.xml"
fi
if command -v lintian >/dev/null; then
  echo "== lintian"
  # Overridden tags are listed too (marked O:): each one's reason is in packaging/linux/lintian-overrides.
  lintian --display-info --show-overrides "$deb" 2>&1 | grep -v 'running with root privileges' > "$out/lintian.txt" || true
  if grep -qE '^[EW]: ' "$out/lintian.txt"; then
    cat "$out/lintian.txt"
    echo "packaging/build.sh: lintian reports errors or warnings" >&2
    exit 1
  fi
  grep -vE '^(O|N): ' "$out/lintian.txt" || echo "lintian: clean ($(grep -c '^O: ' "$out/lintian.txt") overridden tags, see packaging/linux/lintian-overrides)"
fi

echo "== packages"
(cd "$out" && ls -l --block-size=K "${package}"_* "$package"-*)
