#!/usr/bin/env bash
# Makes the archives players and operators download: the game and the game server, each published by
# dotnet as a self-contained single file (the native libraries beside it) for linux-x64, win-x64 and
# osx-arm64, with the game's fonts (DejaVu, from Debian's fonts-dejavu-core, with its licence), its
# icon, the licence notices and a short README.
#
# usage: bash packaging/pack.sh [--out DIR] [--rids "linux-x64 win-x64 osx-arm64"] [--no-server]
#   DIR defaults to artifacts/packages. Needs the .NET SDK, tar, zip (or python3) and the DejaVu fonts
#   (FRUVELA_DEJAVU_DIR and FRUVELA_DEJAVU_LICENSE point elsewhere than Debian's places).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
here="$root/packaging"
out="$root/artifacts/packages"
rids="linux-x64 win-x64 osx-arm64"
server=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --rids) rids=$2; shift 2 ;;
    --no-server) server=0; shift ;;
    *) echo "pack: unknown option $1" >&2; exit 2 ;;
  esac
done

fonts_dir=${FRUVELA_DEJAVU_DIR:-/usr/share/fonts/truetype/dejavu}
fonts_license=${FRUVELA_DEJAVU_LICENSE:-/usr/share/doc/fonts-dejavu-core/copyright}
faces=(DejaVuSans.ttf DejaVuSans-Bold.ttf DejaVuSansMono-Bold.ttf)
for f in "${faces[@]}"; do
  [ -f "$fonts_dir/$f" ] || { echo "pack: $fonts_dir/$f is missing (apt-get install fonts-dejavu-core)" >&2; exit 1; }
done
[ -f "$fonts_license" ] || { echo "pack: the fonts' licence $fonts_license is missing" >&2; exit 1; }
apache=/usr/share/common-licenses/Apache-2.0
[ -f "$apache" ] || { echo "pack: $apache (the Apache licence text, Debian's base-files) is missing" >&2; exit 1; }

mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Builds go to a folder of their own, so a checkout's bin and obj (and tests running from them) are left alone.
artifacts="$work/artifacts"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The icon: drawn by the game's own code, written by a build for this machine.
dotnet build "$root/src/Fruvela.Desktop" -c Release -warnaserror --artifacts-path "$artifacts" -v quiet -nologo >"$work/build.log" 2>&1 \
  || { cat "$work/build.log" >&2; exit 1; }
dotnet "$artifacts/bin/Fruvela.Desktop/release/Fruvela.Desktop.dll" icon "$work/fruvela.png" 256 >/dev/null

# The licence notices of the .NET runtime and ASP.NET Core, from their runtime packs.
packs=${NUGET_PACKAGES:-$HOME/.nuget/packages}
notices() { # folder rid
  mkdir -p "$1/licences"
  cp "$here/NOTICES.txt" "$1/licences/NOTICES.txt"
  cp "$apache" "$1/licences/Apache-2.0.txt"
  local version
  version=$(sed -n 's/.*"version": "\([^"]*\)".*/\1/p' "$work/runtimeconfig-$2.json" | head -n 1)
  cp "$packs/microsoft.netcore.app.runtime.$2/$version/THIRD-PARTY-NOTICES.TXT" "$1/licences/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$packs/microsoft.aspnetcore.app.runtime.$2/$version/THIRD-PARTY-NOTICES.TXT" "$1/licences/aspnetcore-THIRD-PARTY-NOTICES.txt"
}

publish() { # project rid folder [property...]
  local project=$1 rid=$2 folder=$3
  shift 3
  dotnet publish "$root/src/$project" -c Release -r "$rid" --self-contained -warnaserror "$@" \
    -p:PublishSingleFile=true -p:PublishReadyToRun="${FRUVELA_READY_TO_RUN:-true}" \
    --artifacts-path "$artifacts" -o "$folder" -v quiet -nologo >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
  # The runtime configuration travels inside the single file; the referenced server's loose copy is not needed.
  cp "$artifacts/bin/$project/release_$rid/$project.runtimeconfig.json" "$work/runtimeconfig-$rid.json"
  rm -f "$folder/Fruvela.Server.runtimeconfig.json"
}

archive() { # folder-parent name rid
  case "$3" in
    win-*)
      rm -f "$out/$2.zip"
      if command -v zip >/dev/null; then
        (cd "$1" && zip -qr -X "$out/$2.zip" "$(basename "$4")")
      else
        (cd "$1" && python3 -m zipfile -c "$out/$2.zip" "$(basename "$4")")
      fi
      echo "$out/$2.zip" ;;
    *)
      tar -C "$1" -czf "$out/$2.tar.gz" --owner=0 --group=0 "$(basename "$4")"
      echo "$out/$2.tar.gz" ;;
  esac
}

exe() { case "$1" in win-*) echo "$2.exe" ;; *) echo "$2" ;; esac; }

for rid in $rids; do
  stage="$work/game-$rid"
  game="$stage/Fruvela"
  gui=()
  case "$rid" in win-*) gui=(-p:WindowsGui=true) ;; esac
  publish Fruvela.Desktop "$rid" "$game" "${gui[@]}"
  mv "$game/$(exe "$rid" Fruvela.Desktop)" "$game/$(exe "$rid" Fruvela)"
  mkdir -p "$game/fonts"
  for f in "${faces[@]}"; do cp "$fonts_dir/$f" "$game/fonts/"; done
  cp "$fonts_license" "$game/fonts/LICENSE"
  cp "$work/fruvela.png" "$game/fruvela.png"
  case "$rid" in
    linux-*) cp "$here/README-linux.txt" "$game/README.txt" ;;
    win-*) cp "$here/README-windows.txt" "$game/README.txt" ;;
    osx-*) cp "$here/README-macos.txt" "$game/README.txt" ;;
  esac
  notices "$game" "$rid"
  archive "$stage" "Fruvela-$rid" "$rid" "$game"

  if [ "$server" = 1 ]; then
    stage="$work/server-$rid"
    srv="$stage/FruvelaServer"
    publish Fruvela.Server "$rid" "$srv"
    cp "$here/README-server.txt" "$srv/README.txt"
    cp "$root/docs/server.md" "$srv/server.md"
    notices "$srv" "$rid"
    archive "$stage" "FruvelaServer-$rid" "$rid" "$srv"
  fi
done
