#!/usr/bin/env bash
# Builds the game's downloads: one self-contained build per platform (single-file on Linux and macOS) with Raylib's
# native library for that platform, the fonts, a README for players, the licences and checksums.
#
#   bash scripts/release.sh [--out DIR] [--rids "linux-x64 win-x64 osx-arm64 osx-x64"]
#                           [--app-id ID --app-name NAME] [--no-ready-to-run]
#
# Output in DIR (default artifacts/release): PairMint-VERSION-linux-x64.tar.gz, PairMint-VERSION-win-x64.zip,
# PairMint-VERSION-osx-arm64.zip (and osx-x64), SHA256SUMS over them, and each unpacked folder beside
# its archive. A sibling app of the family is the same tree built with another identifier and name:
#   bash scripts/release.sh --app-id com.pairmint.orvane --app-name Orvane
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$(pwd)

out=artifacts/release
rids="linux-x64 win-x64 osx-arm64 osx-x64"
app_id=com.pairmint.game
app_name=PairMint
ready_to_run=true
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --rids) rids=$2; shift 2 ;;
    --app-id) app_id=$2; shift 2 ;;
    --app-name) app_name=$2; shift 2 ;;
    --no-ready-to-run) ready_to_run=false; shift ;;
    -h|--help) sed -n '2,12p' "$0"; exit 0 ;;
    *) echo "release.sh: unknown argument $1" >&2; exit 2 ;;
  esac
done
case "$app_name" in *[!A-Za-z0-9]*|'') echo "release.sh: --app-name takes letters and digits only" >&2; exit 2 ;; esac
mkdir -p "$out"
out=$(cd "$out" && pwd)
work="$out/.work"
rm -rf "$work"
mkdir -p "$work"

version=$(dotnet msbuild src/App/PairMint.App.csproj -getProperty:Version -nologo)
exe=pairmint
lower=$(echo "$app_name" | tr '[:upper:]' '[:lower:]')
identity=(-p:ApplicationIdentifier="$app_id" -p:PairMintAppName="$app_name")
echo "release: $app_name $version ($app_id) for $rids"

# The icon, drawn by the game's own art code at the usual sizes (and as a Windows .ico).
dotnet build src/App/PairMint.App.csproj -c Release -nologo -v q "${identity[@]}" >/dev/null
dotnet src/App/bin/Release/net10.0/pairmint.dll --write-icons "$work/icons" >/dev/null

licences() {
  local dest=$1
  mkdir -p "$dest"
  cp packaging/licences/*.txt "$dest/"
  cp src/App/assets/fonts/OFL.txt "$dest/Nunito-OFL.txt"
  cp /usr/share/dotnet/LICENSE.txt "$dest/dotnet-LICENSE.txt" 2>/dev/null || cp "$(dirname "$(readlink -f "$(command -v dotnet)")")/LICENSE.txt" "$dest/dotnet-LICENSE.txt"
  cp /usr/share/dotnet/ThirdPartyNotices.txt "$dest/dotnet-ThirdPartyNotices.txt" 2>/dev/null || cp "$(dirname "$(readlink -f "$(command -v dotnet)")")/ThirdPartyNotices.txt" "$dest/dotnet-ThirdPartyNotices.txt"
}

player_readme() {
  sed -e "s/@NAME@/$app_name/g" -e "s/@VERSION@/$version/g" -e "s/@RID@/$1/g" -e "s/@LOWER@/$lower/g" packaging/README-players.txt > "$2"
}

# Checksums of every file of a folder, as `sha256sum -c SHA256SUMS` reads them there.
folder_sums() {
  (cd "$1" && find . -type f ! -name SHA256SUMS | LC_ALL=C sort | sed 's|^\./||' | xargs -d '\n' sha256sum > SHA256SUMS)
}

zip_folder() {
  # zip keeps the executable bits of the files (the macOS app's executable needs its own).
  (cd "$(dirname "$1")" && rm -f "$2" && zip -qr -X "$2" "$(basename "$1")")
}

archives=()
for rid in $rids; do
  echo "release: $rid"
  publish="$work/publish-$rid"
  icon_args=()
  single_file=true
  if [ "$rid" = win-x64 ]; then
    icon_args=(-p:PairMintIconFile="$work/icons/icon.ico")
    # Not single-file on Windows: the single-file host cannot start under Wine ("Failed to load
    # System.Private.CoreLib.dll (error code 0x80070057)"), which is where CI runs this build; the
    # folder build starts on both.
    single_file=false
  fi
  dotnet publish src/App/PairMint.App.csproj -c Release -r "$rid" --self-contained -nologo -v q \
    -p:PublishSingleFile=$single_file -p:IncludeNativeLibrariesForSelfExtract=false -p:PublishReadyToRun=$ready_to_run \
    -p:DebugType=none -p:GenerateDocumentationFile=false "${identity[@]}" "${icon_args[@]}" -o "$publish" >/dev/null
  # The cloud server project's own start-up file comes along with its assembly; the game does not use it.
  # and the IIS module of ASP.NET Core (Windows): the in-process cloud listens with Kestrel.
  rm -f "$publish"/*.pdb "$publish"/*.dbg "$publish"/pairmint-cloud.runtimeconfig.json "$publish"/aspnetcorev2_inprocess.dll
  name="$app_name-$version-$rid"
  dest="$out/$name"
  rm -rf "$dest"
  case "$rid" in
    linux-*)
      mkdir -p "$dest"
      cp -a "$publish"/. "$dest/"
      for size in 16 24 32 48 64 128 256 512; do
        mkdir -p "$dest/icons/hicolor/${size}x${size}/apps"
        cp "$work/icons/icon-$size.png" "$dest/icons/hicolor/${size}x${size}/apps/$lower.png"
      done
      sed -e "s/@NAME@/$app_name/g" -e "s/@LOWER@/$lower/g" -e "s/@VERSION@/$version/g" packaging/linux/app.desktop > "$dest/$lower.desktop"
      sed -e "s/@NAME@/$app_name/g" -e "s/@LOWER@/$lower/g" packaging/linux/install-desktop-entry.sh > "$dest/install-desktop-entry.sh"
      chmod +x "$dest/install-desktop-entry.sh" "$dest/$exe"
      player_readme "$rid" "$dest/README.txt"
      licences "$dest/licences"
      folder_sums "$dest"
      (cd "$out" && tar -czf "$name.tar.gz" --owner=0 --group=0 "$name")
      archives+=("$name.tar.gz")
      ;;
    win-*)
      mkdir -p "$dest"
      cp -a "$publish"/. "$dest/"
      player_readme "$rid" "$dest/README.txt"
      sed -i 's/$/\r/' "$dest/README.txt"
      licences "$dest/licences"
      folder_sums "$dest"
      zip_folder "$dest" "$out/$name.zip"
      archives+=("$name.zip")
      ;;
    osx-*)
      contents="$dest/$app_name.app/Contents"
      mkdir -p "$contents/MacOS" "$contents/Resources"
      cp -a "$publish"/. "$contents/MacOS/"
      chmod +x "$contents/MacOS/$exe"
      python3 packaging/macos/icns.py "$contents/Resources/$lower.icns" "$work/icons"
      sed -e "s/@NAME@/$app_name/g" -e "s/@LOWER@/$lower/g" -e "s/@VERSION@/$version/g" -e "s/@ID@/$app_id/g" \
        packaging/macos/Info.plist > "$contents/Info.plist"
      printf 'APPL????' > "$contents/PkgInfo"
      player_readme "$rid" "$dest/README.txt"
      licences "$dest/licences"
      folder_sums "$dest"
      zip_folder "$dest" "$out/$name.zip"
      archives+=("$name.zip")
      ;;
    *) echo "release.sh: no layout for $rid" >&2; exit 2 ;;
  esac
done
(cd "$out" && sha256sum "${archives[@]}" > SHA256SUMS)
rm -rf "$work"
echo "release: done in $out"
(cd "$out" && ls -la "${archives[@]}" SHA256SUMS)
