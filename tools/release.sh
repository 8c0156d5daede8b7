#!/usr/bin/env bash
# Makes the release packages: one self-contained, single-file build per system, each zipped with its
# native libraries, the README's player part, PRIVACY.md and the advertising settings file, named with
# the game's version.
#
#   tools/release.sh                 all four: win-x64 linux-x64 osx-x64 osx-arm64
#   tools/release.sh linux-x64       only those named
#
# Needs the .NET SDK, zip, and PRIVACY.md at the repository root. Output: dist/CouchClash-VERSION-RID.zip.
# A system whose .NET runtime pack cannot be restored here is skipped with a line that says so.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
root="$(pwd)"

all_rids=(win-x64 linux-x64 osx-x64 osx-arm64)
rids=("$@")
[[ ${#rids[@]} -gt 0 ]] || rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
  [[ " ${all_rids[*]} " == *" ${rid} "* ]] || { echo "release: unknown system '${rid}'; choose from ${all_rids[*]}." >&2; exit 2; }
done

[[ -f PRIVACY.md ]] || { echo "release: PRIVACY.md is missing at the repository root; every package carries it, so add it first." >&2; exit 1; }
command -v zip >/dev/null || { echo "release: the zip program is needed (Debian and Ubuntu: apt-get install zip)." >&2; exit 1; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
project=src/Desktop/Desktop.csproj

# The version comes from the build itself (the project's Version, or the nearest release tag).
version="$(dotnet msbuild "${project}" -nologo -t:VersionFromGitTag -getProperty:Version)"
[[ "${version}" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]] || { echo "release: the build reported no usable version ('${version}')." >&2; exit 1; }
echo "CouchClash ${version}: packaging ${rids[*]}"

dist="${root}/dist"
work="${dist}/.work"
rm -rf "${work}"
mkdir -p "${work}"

# The icon files are painted by the game itself.
dotnet run --project "${project}" -c Release -- --write-icons "${work}/icons" >/dev/null

# The player part of the README: the stretches between the player markers.
readme="${work}/README.md"
awk '/^<!-- player -->$/ { on = 1; next } /^<!-- \/player -->$/ { on = 0; print ""; next } on' README.md >"${readme}"
[[ -s "${readme}" ]] || { echo "release: README.md has no <!-- player --> part to ship." >&2; exit 1; }

desktop_entry() {
  cat <<EOF
[Desktop Entry]
Type=Application
Name=CouchClash
GenericName=Party game
Comment=A party game for two to four players on one screen
Exec=CouchClash
Icon=couchclash
Terminal=false
Categories=Game;ActionGame;
StartupWMClass=CouchClash
EOF
}

info_plist() {
  # macOS wants plain numbers in its bundle versions: 1.2.0-beta.1 is 1.2.0 there.
  local number="${version%%-*}"
  cat <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleDisplayName</key>
  <string>CouchClash</string>
  <key>CFBundleExecutable</key>
  <string>CouchClash</string>
  <key>CFBundleIconFile</key>
  <string>CouchClash.icns</string>
  <key>CFBundleIdentifier</key>
  <string>com.couchclash.CouchClash</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>CFBundleName</key>
  <string>CouchClash</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>${number}</string>
  <key>CFBundleVersion</key>
  <string>${number}</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.games</string>
  <!-- The .NET runtime's own floor. -->
  <key>LSMinimumSystemVersion</key>
  <string>12.0</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
EOF
}

built=()
skipped=()
for rid in "${rids[@]}"; do
  # The runtime for each system comes from the package registry; without it there is no build to make.
  # RuntimeIdentifier as a property, not restore's -r: the project's release settings (trimming, and so
  # the trimmer's own package) hang on it.
  if ! restore_log="$(dotnet restore "${project}" -p:RuntimeIdentifier="${rid}" 2>&1)"; then
    echo "release: skipping ${rid}: what it needs (the .NET runtime for ${rid}) could not be restored here:" >&2
    grep -E 'error' <<<"${restore_log}" | head -n 3 >&2 || true
    skipped+=("${rid}")
    continue
  fi

  publish="${work}/${rid}/publish"
  icon_args=()
  [[ "${rid}" == win-* ]] && icon_args=("-p:ReleaseIcon=${work}/icons/couchclash.ico")
  echo "== ${rid}: publishing"
  dotnet publish "${project}" -c Release -r "${rid}" --no-restore -nologo -v quiet "${icon_args[@]}" -o "${publish}"

  name="CouchClash-${version}-${rid}"
  stage="${work}/${rid}/${name}"
  mkdir -p "${stage}"
  cp "${readme}" PRIVACY.md "${stage}/"
  # The native libraries (raylib) ship beside the program, not inside it: unpacking them at start needs
  # a writable home, and the game must start without one.
  natives=()
  case "${rid}" in
    win-*) natives=("${publish}"/*.dll) ;;
    linux-*) natives=("${publish}"/*.so) ;;
    osx-*) natives=("${publish}"/*.dylib) ;;
  esac
  [[ -e "${natives[0]}" ]] || { echo "release: the ${rid} build has no native libraries beside the program." >&2; exit 1; }
  case "${rid}" in
    win-*)
      cp "${publish}/CouchClash.exe" "${publish}/couchclash.settings.json" "${natives[@]}" "${stage}/"
      ;;
    linux-*)
      cp "${publish}/CouchClash" "${publish}/couchclash.settings.json" "${natives[@]}" "${work}/icons/couchclash.png" "${stage}/"
      desktop_entry >"${stage}/CouchClash.desktop"
      ;;
    osx-*)
      app="${stage}/CouchClash.app/Contents"
      mkdir -p "${app}/MacOS" "${app}/Resources"
      # The game looks for its settings file beside the program.
      cp "${publish}/CouchClash" "${publish}/couchclash.settings.json" "${natives[@]}" "${app}/MacOS/"
      cp "${work}/icons/couchclash.icns" "${app}/Resources/CouchClash.icns"
      info_plist >"${app}/Info.plist"
      printf 'APPL????' >"${app}/PkgInfo"
      ;;
  esac
  chmod 755 "${stage}"/CouchClash "${stage}"/CouchClash.app/Contents/MacOS/CouchClash 2>/dev/null || true

  zip_path="${dist}/${name}.zip"
  rm -f "${zip_path}"
  (cd "${work}/${rid}" && zip -q -r -9 -X "${zip_path}" "${name}")
  built+=("${rid}")
done

echo
echo "Packages in dist/:"
for rid in "${built[@]}"; do
  name="CouchClash-${version}-${rid}"
  program="${work}/${rid}/publish/CouchClash"
  [[ "${rid}" == win-* ]] && program+=".exe"
  awk -v n="${name}.zip" -v z="$(stat -c %s "${dist}/${name}.zip")" -v p="$(stat -c %s "${program}")" \
    'BEGIN { printf "  %-36s %6.1f MB (the program alone %.1f MB)\n", n, z / 1048576, p / 1048576 }'
done
for rid in "${skipped[@]}"; do
  echo "  ${rid}: skipped (its .NET runtime could not be restored here)"
done
[[ ${#built[@]} -gt 0 ]] || exit 1
