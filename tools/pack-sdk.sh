#!/usr/bin/env bash
# Builds the packages a game team uses into a local feed: the SDK (Orvanta.Sdk), the tools
# (orvanta-pack, orvanta-serve, orvanta-shell) and the template (Orvanta.Templates), at the
# version in Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."

feed=artifacts/feed
usage() {
  cat <<USAGE
Usage: tools/pack-sdk.sh [--feed DIR]

Builds Orvanta.Sdk, orvanta-pack, orvanta-serve, orvanta-shell and Orvanta.Templates
(version from Directory.Build.props) into DIR (default: artifacts/feed/), replacing the
packages of that version there. Then, in a game's folder:
  dotnet new install $feed/Orvanta.Templates.VERSION.nupkg
  dotnet new orvanta-game -n MyGame   (with DIR as a package source in its nuget.config)
USAGE
}
while [ $# -gt 0 ]; do
  case "$1" in
    --feed) [ $# -ge 2 ] || { echo "pack-sdk.sh: --feed needs a folder" >&2; exit 2; }; feed=$2; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "pack-sdk.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done

mkdir -p "$feed"
feed=$(cd "$feed" && pwd)
# A build tree of its own, so the packages' build (XML docs, mapped paths) never disturbs a development build.
build=artifacts/sdk-build
dotnet pack packaging/feed.slnx -c Release -nologo -v q --artifacts-path "$build" -o "$feed" -p:OrvantaSdkBuild=true
ls -1 "$feed"/*.nupkg
