#!/usr/bin/env bash
# Makes the packages a player downloads: a self-contained build of src/App for each platform, one archive each,
# holding the executable (one file with the .NET runtime and the game's symbols inside), the native raylib library,
# assets/, LICENSE and THIRD-PARTY-NOTICES.txt. Linux adds share/ (desktop entry, AppStream metainfo, icons), macOS
# is a Phalanx.app bundle, ad-hoc signed as a whole (tools/macho_sign.py), Windows' executable carries its icon and
# version information. Checks each archive's contents before it reports it.
#
#   tools/publish.sh                 every platform: linux-x64 win-x64 osx-arm64 osx-x64
#   tools/publish.sh linux-x64 ...   only these
#
# Writes dist/phalanx-<version>-<platform>.tar.gz (.zip for Windows) and dist/SHA256SUMS; PUBLISH_OUT=DIR writes
# there instead. The version is the Version property of Directory.Build.props. The archives are reproducible: every
# entry has the commit's time (SOURCE_DATE_EPOCH overrides it), sorted names, owner 0 and fixed modes, so two
# publishes of one commit give the same bytes. A platform that fails leaves no archive; the build's errors are shown.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${PUBLISH_OUT:-dist}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
rids=("$@")
if [ "${#rids[@]}" -eq 0 ]; then rids=(linux-x64 win-x64 osx-arm64 osx-x64); fi
version="$(dotnet msbuild src/App/Phalanx.App.csproj -getProperty:Version)"
epoch="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 315532800)}"
app_id=org.phalanxgame.Phalanx
# The oldest glibc the Linux package runs on, as the README states it.
glibc_floor=2.35

# A platform that fails on the way (set -e stops the script) leaves only its staging folder, removed here; its
# archive is moved into place only once it passed every check.
stage=""
rid=""
cleanup() {
  local status=$?
  if [ -n "$stage" ]; then
    rm -rf "$stage"
    echo "publish: $rid failed; no archive written" >&2
    write_sums
  fi
  exit "$status"
}
trap cleanup EXIT

# The executable and the native library each platform needs, and where they sit in its folder.
executable() { case "$1" in win-*) echo phalanx.exe ;; osx-*) echo Phalanx.app/Contents/MacOS/phalanx ;; *) echo phalanx ;; esac; }
native_lib() {
  case "$1" in
    win-*) echo raylib.dll ;;
    osx-*) echo Phalanx.app/Contents/MacOS/libraylib.dylib ;;
    *) echo libraylib.so ;;
  esac
}
assets_dir() { case "$1" in osx-*) echo Phalanx.app/Contents/Resources/assets ;; *) echo assets ;; esac; }
archive_name() { case "$1" in win-*) echo "phalanx-$version-$1.zip" ;; *) echo "phalanx-$version-$1.tar.gz" ;; esac; }

# Lists an archive's files, one path a line, without the top folder.
list_archive() {
  case "$1" in
    *.zip) python3 -c 'import sys, zipfile; print("\n".join(zipfile.ZipFile(sys.argv[1]).namelist()))' "$1" ;;
    *) tar -tzf "$1" ;;
  esac | sed 's|^[^/]*/||' | grep -v '^$'
}

# Fails unless the archive holds what the game needs to start and nothing a build leaves over.
check_archive() {
  local rid="$1" archive="$2" files
  files="$(list_archive "$archive")"
  local need=("$(executable "$rid")" "$(native_lib "$rid")" "$(assets_dir "$rid")/scenes/game.scene.json"
              "$(assets_dir "$rid")/icon.png" LICENSE THIRD-PARTY-NOTICES.txt)
  case "$rid" in
    linux-*)
      need+=("share/applications/$app_id.desktop" "share/metainfo/$app_id.metainfo.xml")
      for n in 32 64 128 256 512; do need+=("share/icons/hicolor/${n}x${n}/apps/$app_id.png"); done ;;
    osx-*) need+=(Phalanx.app/Contents/Info.plist Phalanx.app/Contents/Resources/phalanx.icns
                  Phalanx.app/Contents/_CodeSignature/CodeResources) ;;
  esac
  for f in "${need[@]}"; do
    grep -qxF "$f" <<<"$files" || { echo "publish: $archive lacks $f" >&2; return 1; }
  done
  local extra
  extra="$(grep -E '\.(pdb|dbg|xml)$|(^|/)(xunit|Phalanx\.[A-Za-z.]*Tests|Phalanx\.Bench|Phalanx\.Testing)' <<<"$files" \
    | grep -v -e '/assets/' -e '^assets/' -e '\.metainfo\.xml$' || true)"
  if [ -n "$extra" ]; then echo "publish: $archive holds files the game doesn't need:" >&2; echo "$extra" >&2; return 1; fi
  if [[ "$rid" != win-* ]]; then
    local listing
    listing="$(tar -tvzf "$archive")"
    grep -qE "^-rwxr-xr-x 0/0 .* [^/]*/$(executable "$rid")$" <<<"$listing" \
      || { echo "publish: $archive: the executable is not executable" >&2; return 1; }
  fi
}

# Sets every entry's mode: folders and executables 755, other files 644.
fix_modes() {
  local dir="$1" rid="$2"
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -exec chmod 644 {} +
  chmod 755 "$dir/$(executable "$rid")"
}

# Writes the archive of folder $2 (under $1) to $3: sorted entries, the commit's time, owner 0, no gzip name/time.
write_archive() {
  local parent="$1" name="$2" archive="$3"
  case "$archive" in
    *.zip)
      python3 - "$parent" "$name" "$archive" "$epoch" <<'EOF'
import os, sys, time, zipfile
parent, name, archive, epoch = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
stamp = time.gmtime(max(epoch, 315532800))[:6]  # zip times start in 1980
paths = []
for root, dirs, files in os.walk(os.path.join(parent, name)):
    paths += [os.path.join(root, d) + "/" for d in dirs] + [os.path.join(root, f) for f in files]
paths.append(os.path.join(parent, name) + "/")
with zipfile.ZipFile(archive, "w") as z:
    for path in sorted(paths, key=lambda p: os.path.relpath(p, parent).replace(os.sep, "/")):
        rel = os.path.relpath(path, parent).replace(os.sep, "/") + ("/" if path.endswith("/") else "")
        info = zipfile.ZipInfo(rel, stamp)
        info.create_system = 3  # unix, so the modes below are read
        mode = os.stat(path).st_mode & 0o777
        if path.endswith("/"):
            info.external_attr = (0o040000 | mode) << 16 | 0x10
            z.writestr(info, b"")
        else:
            info.external_attr = (0o100000 | mode) << 16
            with open(path, "rb") as f:
                z.writestr(info, f.read(), compress_type=zipfile.ZIP_DEFLATED, compresslevel=9)
EOF
      ;;
    *)
      tar -C "$parent" --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner --format=gnu -cf - "$name" \
        | gzip -n -9 > "$archive" ;;
  esac
}

write_sums() {
  (
    cd "$out"
    shopt -s nullglob
    local archives=(phalanx-"$version"-*.tar.gz phalanx-"$version"-*.zip)
    if [ "${#archives[@]}" -gt 0 ]; then
      mapfile -t archives < <(printf '%s\n' "${archives[@]}" | LC_ALL=C sort)
      sha256sum "${archives[@]}" > SHA256SUMS
    else
      rm -f SHA256SUMS
    fi
  )
}

# The platform's folder, laid out as its system expects, from the publish output in $2.
lay_out() {
  local rid="$1" built="$2" dir="$3"
  mkdir -p "$dir"
  case "$rid" in
    osx-*)
      local contents="$dir/Phalanx.app/Contents"
      mkdir -p "$contents/MacOS" "$contents/Resources"
      mv "$built/phalanx" "$built/libraylib.dylib" "$contents/MacOS/"
      mv "$built/assets" "$contents/Resources/assets"
      cp packaging/phalanx.icns "$contents/Resources/phalanx.icns"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$contents/Info.plist"
      printf 'APPL????' > "$contents/PkgInfo"
      ;;
    *)
      mv "$built"/* "$dir/"
      ;;
  esac
  if [ -n "$(ls -A "$built")" ]; then
    echo "publish: $rid: the build left files nobody placed: $(ls "$built")" >&2
    return 1
  fi
  if [[ "$rid" == linux-* ]]; then
    install -D -m 644 "packaging/linux/$app_id.desktop" "$dir/share/applications/$app_id.desktop"
    install -D -m 644 "packaging/linux/$app_id.metainfo.xml" "$dir/share/metainfo/$app_id.metainfo.xml"
    for n in 32 64 128 256 512; do
      install -D -m 644 "packaging/icons/$n.png" "$dir/share/icons/hicolor/${n}x${n}/apps/$app_id.png"
    done
  fi
  cp LICENSE THIRD-PARTY-NOTICES.txt "$dir/"
}

# The lowest macOS the bundle says it runs on must suit every Mach-O file inside it.
check_macos_minimum() {
  local contents="$1/Phalanx.app/Contents" minimum
  minimum="$(python3 -c 'import plistlib, sys; print(plistlib.load(open(sys.argv[1], "rb"))["LSMinimumSystemVersion"])' \
    "$contents/Info.plist")"
  python3 tools/macho_minos.py --at-most "$minimum" "$contents/MacOS/phalanx" "$contents/MacOS/libraylib.dylib" >/dev/null
}

# No file of the Linux package may ask for a later glibc than the floor: the highest GLIBC_x.y version name in each
# file (the single-file executable carries the runtime's native parts, so its names are theirs too).
check_glibc_floor() {
  python3 - "$glibc_floor" "$1/phalanx" "$1/libraylib.so" <<'EOF'
import re, sys
floor = tuple(int(p) for p in sys.argv[1].split("."))
late = []
for path in sys.argv[2:]:
    with open(path, "rb") as f:
        found = {tuple(int(p) for p in m.groups()) for m in re.finditer(rb"GLIBC_(\d+)\.(\d+)(?![\d.])", f.read())}
    if found and max(found) > floor:
        late.append(f"{path} needs glibc {'.'.join(map(str, max(found)))}")
if late:
    sys.exit("publish: later than the stated glibc floor " + sys.argv[1] + ": " + "; ".join(late))
EOF
}

for rid in "${rids[@]}"; do
  name="phalanx-$version-$rid"
  archive="$out/$(archive_name "$rid")"
  # An archive of this platform from an earlier run is not this run's: it goes before the build starts.
  rm -f "$archive"
  stage="$(mktemp -d)"
  echo "publish: $rid"
  # Single file: the managed code (with its symbols embedded, so a crash trace names files and lines) and the
  # runtime in the executable; the native raylib library stays beside it. ContinuousIntegrationBuild maps source
  # paths to /_/, so the build does not depend on where the checkout is. The build has a folder of its own
  # (artifacts/publish), so no assembly of an ordinary build, with other settings, is taken into a package.
  if ! dotnet publish src/App/Phalanx.App.csproj -c Release -r "$rid" --self-contained -nologo -v q \
      --artifacts-path artifacts/publish \
      -p:PublishSingleFile=true -p:DebugType=embedded -p:ContinuousIntegrationBuild=true \
      -p:GenerateDocumentationFile=false -o "$stage/build" >"$stage/build.log" 2>&1; then
    cat "$stage/build.log" >&2
    exit 1
  fi
  find "$stage/build" -maxdepth 1 -type f \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' \) -delete
  python3 tools/make_notices.py --check --rids "$rid"
  lay_out "$rid" "$stage/build" "$stage/$name"
  if [[ "$rid" == osx-* ]]; then
    check_macos_minimum "$stage/$name"
    # The library first, then the seal of the bundle's files, then the executable that seals Info.plist and the
    # seal; the signature is then read back and every hash in it recomputed from the files.
    python3 tools/macho_sign.py sign "$stage/$name/Phalanx.app" >/dev/null
  fi
  if [[ "$rid" == linux-* ]]; then check_glibc_floor "$stage/$name"; fi
  fix_modes "$stage/$name" "$rid"
  if [[ "$rid" == osx-* ]]; then python3 tools/macho_sign.py verify "$stage/$name/Phalanx.app" >/dev/null; fi
  write_archive "$stage" "$name" "$stage/$(basename "$archive")"
  check_archive "$rid" "$stage/$(basename "$archive")"
  mv "$stage/$(basename "$archive")" "$archive"
  rm -rf "$stage"
  stage=""
  echo "publish: $archive $(du -k "$archive" | cut -f1) KiB"
done
write_sums
echo "publish: $out/SHA256SUMS"
