#!/usr/bin/env bash
# Builds the players' packages into dist/: one archive per platform, each with the .NET runtime inside, so
# nobody needs an SDK to play.
#
#   bash packaging/build.sh [VERSION] [RID...]
#
# VERSION (default: the one in src/Desktop/Desktop.csproj) is what the settings panel's label and the packages
# show; RIDs default to all five: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64. SITE in the environment is
# the download page the Linux metainfo names; its screenshot is expected at SITE/screenshots/run.png, which
# `PACKAGE_SHOT=run.png bash .ci/package_test.sh` takes from the unpacked package.
#
# Publish settings, chosen by measurement (see the README's Install section): self-contained, single file,
# ReadyToRun and trimmed. The start from process start to the first drawn menu frame is about half that of
# `dotnet run`'s build and a Linux archive is about 13.5 MB.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

app_id=org.rollingball.RollingBall
all_rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)

version=""
rids=()
for arg in "$@"; do
  case "$arg" in
    -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) rids+=("$arg") ;;
    [0-9]*) version=$arg ;;
    *) echo "build.sh: unknown argument '$arg' (a version such as 1.2.0, or one of: ${all_rids[*]})" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
if [ -z "$version" ]; then
  version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Desktop/Desktop.csproj | head -n 1)
fi
# three numbers: what the assembly version, the settings label, Info.plist and AppStream all take as they are
if ! [[ "$version" =~ ^[0-9]{1,5}\.[0-9]{1,5}\.[0-9]{1,5}$ ]]; then
  echo "build.sh: version '$version' is not of the form MAJOR.MINOR.PATCH" >&2
  exit 2
fi
site=${SITE:-https://example.org/rollingball}
date=$(date -u +%Y-%m-%d)
tools=(dotnet tar gzip)
case " ${rids[*]} " in *" win-"*|*" osx-"*) tools+=(zip) ;; esac
for tool in "${tools[@]}"; do
  command -v "$tool" >/dev/null || { echo "build.sh: $tool is needed and not on the PATH" >&2; exit 2; }
done

dist=$root/dist
stage=$dist/.stage
rm -rf "$stage"
mkdir -p "$stage"
trap 'rm -rf "$stage"' EXIT

# the icon, drawn by the game's own art code
echo "== icons"
dotnet run --project tools/IconGen -c Release -- "$stage/icons"

publish() { # rid outdir [extra msbuild properties]
  local rid=$1 out=$2
  shift 2
  echo "== publish $rid"
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained -o "$out" \
    -p:Version="$version" \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:PublishTrimmed=true \
    -p:DebugType=embedded -p:ContinuousIntegrationBuild=true "$@" -nologo -v quiet
  # the font and its licence and the settings file are copied by the project; make sure they came along
  for f in settings.json fonts/DejaVuSans-Bold.ttf fonts/DejaVu-LICENSE.txt; do
    [ -f "$out/$f" ] || { echo "build.sh: $f missing from the $rid build" >&2; exit 1; }
  done
}

linux_package() { # rid
  local rid=$1 name=rollingball-$version-$1
  local dir=$stage/$name
  publish "$rid" "$dir"
  install -m 755 packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
  install -D -m 644 "packaging/linux/$app_id.desktop" "$dir/share/applications/$app_id.desktop"
  mkdir -p "$dir/share/metainfo"
  sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$date|g" -e "s|@SITE@|$site|g" \
    "packaging/linux/$app_id.metainfo.xml" > "$dir/share/metainfo/$app_id.metainfo.xml"
  for png in "$stage"/icons/rollingball-*.png; do
    local size=${png##*-}
    size=${size%.png}
    install -D -m 644 "$png" "$dir/share/icons/hicolor/${size}x${size}/apps/$app_id.png"
  done
  tar -C "$stage" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
}

windows_package() { # rid
  local rid=$1 name=rollingball-$version-$1
  local dir=$stage/$name
  # a window program: no console window opens beside the game
  publish "$rid" "$dir" -p:WindowsPackageIcon="$stage/icons/rollingball.ico"
  cp "$stage/icons/rollingball.ico" "$dir/"
  (cd "$stage" && zip -qr -X "$dist/$name.zip" "$name")
}

mac_package() { # rid
  local rid=$1 name=rollingball-$version-$1
  local app="$stage/$name/Rolling Ball.app"
  publish "$rid" "$app/Contents/MacOS"
  mkdir -p "$app/Contents/Resources"
  cp "$stage/icons/rollingball.icns" "$app/Contents/Resources/"
  sed -e "s|@VERSION@|$version|g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  # zip keeps the executable's mode, which a bundle needs to start
  (cd "$stage/$name" && zip -qr -X -y "$dist/$name.zip" "Rolling Ball.app")
}

mkdir -p "$dist"
for rid in "${rids[@]}"; do
  rm -f "$dist/rollingball-$version-$rid".*
  case "$rid" in
    linux-*) linux_package "$rid" ;;
    win-*) windows_package "$rid" ;;
    osx-*) mac_package "$rid" ;;
  esac
done

echo "== packages in dist/"
for rid in "${rids[@]}"; do
  for f in "$dist/rollingball-$version-$rid".*; do
    printf '%-40s %6.1f MB\n' "$(basename "$f")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { print b / 1048576 }')"
  done
done
