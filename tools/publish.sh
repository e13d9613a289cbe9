#!/usr/bin/env bash
# Makes the packages a player downloads: a self-contained build of src/App for each platform, one archive each,
# holding the executable (one file with the .NET runtime inside), the native raylib library and assets/; the Linux
# one also a .desktop entry and the icon. Checks each archive's contents before it reports it.
#
#   tools/publish.sh                 every platform: linux-x64 win-x64 osx-arm64 osx-x64
#   tools/publish.sh linux-x64 ...   only these
#
# Writes dist/phalanx-<version>-<platform>.tar.gz (.zip for Windows); PUBLISH_OUT=DIR writes there instead.
# The version is the Version property of Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${PUBLISH_OUT:-dist}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
rids=("$@")
if [ "${#rids[@]}" -eq 0 ]; then rids=(linux-x64 win-x64 osx-arm64 osx-x64); fi
version="$(dotnet msbuild src/App/Phalanx.App.csproj -getProperty:Version)"

# The executable and the native library each platform needs.
executable() { case "$1" in win-*) echo phalanx.exe ;; *) echo phalanx ;; esac; }
native_lib() { case "$1" in win-*) echo raylib.dll ;; osx-*) echo libraylib.dylib ;; *) echo libraylib.so ;; esac; }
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
  local need=("$(executable "$rid")" "$(native_lib "$rid")" assets/scenes/game.scene.json assets/icon.png)
  if [[ "$rid" == linux-* ]]; then need+=(phalanx.desktop phalanx.png); fi
  for f in "${need[@]}"; do
    grep -qxF "$f" <<<"$files" || { echo "publish: $archive lacks $f" >&2; return 1; }
  done
  local extra
  extra="$(grep -E '\.(pdb|dbg|xml)$|(^|/)(xunit|Phalanx\.[A-Za-z.]*Tests|Phalanx\.Bench|Phalanx\.Testing)' <<<"$files" | grep -v '^assets/' || true)"
  if [ -n "$extra" ]; then echo "publish: $archive holds files the game doesn't need:" >&2; echo "$extra" >&2; return 1; fi
  if [[ "$rid" != win-* ]]; then
    local listing
    listing="$(tar -tvzf "$archive")"
    grep -qE "^-rwxr-xr-x .* [^/]*/$(executable "$rid")$" <<<"$listing" \
      || { echo "publish: $archive: the executable is not executable" >&2; return 1; }
  fi
}

for rid in "${rids[@]}"; do
  name="phalanx-$version-$rid"
  stage="$(mktemp -d)"
  dir="$stage/$name"
  echo "publish: $rid"
  # Single file: the managed code and the runtime in the executable; the native raylib library stays beside it.
  dotnet publish src/App/Phalanx.App.csproj -c Release -r "$rid" --self-contained -nologo -v q \
    -p:PublishSingleFile=true -p:DebugType=none -p:GenerateDocumentationFile=false -o "$dir" >/dev/null
  find "$dir" -maxdepth 1 -type f \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' \) -delete
  chmod -R u+rwX,go+rX,go-w "$dir"
  if [[ "$rid" == linux-* ]]; then
    cp assets/icon.png "$dir/phalanx.png"
    cat > "$dir/phalanx.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Phalanx
Comment=Lead a crowd of fighters along the track
Exec=phalanx
Icon=phalanx
Terminal=false
Categories=Game;ArcadeGame;
EOF
  fi
  archive="$out/$(archive_name "$rid")"
  rm -f "$archive"
  case "$archive" in
    *.zip) (cd "$stage" && python3 -m zipfile -c "$archive" "$name") ;;
    *) tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive" "$name" ;;
  esac
  rm -rf "$stage"
  check_archive "$rid" "$archive"
  echo "publish: $archive $(du -k "$archive" | cut -f1) KiB"
done
