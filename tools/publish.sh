#!/usr/bin/env bash
# Makes the player builds of the launcher: self-contained, single file, ReadyToRun, with the
# release settings baked in. docs/shipping.md explains the settings and the key.
set -euo pipefail

usage() {
  cat <<'EOF'
Usage: tools/publish.sh --settings FILE [options]

Makes the player builds of orvanta-shell, one folder and one archive per target, named
NAME-VERSION-TARGET, where NAME is the release setting ExecutableName (default orvanta-shell).
The settings' WindowTitle, WindowIcon, BootLogo, NewPackageAddress and BundleIdentifier are
checked and baked in with the rest (docs/shipping.md).

Options:
  --settings FILE          Release settings (JSON): gate addresses, content server, manifest public
                           key, store ids, the game's name, icon and logo. Required. Files it names
                           (WindowIcon, BootLogo) are taken from its folder.
  --signing-key-file FILE  File holding the content-signing key (32 letters and digits). Without it
                           the key is read from ORVANTA_CONTENT_SIGNING_KEY.
  --version X.Y.Z          Version of the build (default: the repository's, Directory.Build.props).
  --rid RID                Target to build; repeat for several. Default: linux-x64 win-x64 osx-x64 osx-arm64.
  --output DIR             Where the builds go (default: artifacts/publish).
  --no-archive             Leave out the .tar.gz / .zip archives.
  -h, --help               Show this help.
EOF
}

root=$(cd "$(dirname "$0")/.." && pwd)
# One publish at a time in a tree: two at once would build into the same obj/player folders.
# The build gets the lock's descriptor closed (9>&-) and no build servers: a server that outlives the
# publish would otherwise hold the lock for good and every later publish would wait forever.
mkdir -p "$root/artifacts"
exec 9>"$root/artifacts/.publish.lock"
flock 9
settings=""
key_file=""
version=""
output="$root/artifacts/publish"
archive=1
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --settings) settings=${2:?--settings needs a file}; shift 2 ;;
    --signing-key-file) key_file=${2:?--signing-key-file needs a file}; shift 2 ;;
    --version) version=${2:?--version needs a version}; shift 2 ;;
    --rid) rids+=("${2:?--rid needs a target}"); shift 2 ;;
    --output) output=${2:?--output needs a folder}; shift 2 ;;
    --no-archive) archive=0; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "publish.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
if [ -z "$settings" ]; then
  echo "publish.sh: the release settings file is required (--settings FILE)." >&2
  exit 2
fi
if [ ! -f "$settings" ]; then
  echo "publish.sh: the release settings file '$settings' does not exist." >&2
  exit 2
fi
if [ -n "$key_file" ] && [ ! -f "$key_file" ]; then
  echo "publish.sh: the content-signing key file '$key_file' does not exist." >&2
  exit 2
fi
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "publish.sh: '$rid' is not a target of the player build (linux-x64, win-x64, osx-x64, osx-arm64)." >&2; exit 2 ;;
  esac
done
if [ -z "$version" ]; then
  version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)
fi
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "publish.sh: '$version' is not a version of the form X.Y.Z." >&2
  exit 2
fi
settings=$(cd "$(dirname "$settings")" && pwd)/$(basename "$settings")
# The two settings the compiler needs before the build starts; the build's own check reports a file it cannot read.
setting() {
  python3 -c 'import json, sys
try:
    value = json.load(open(sys.argv[1], encoding="utf-8")).get(sys.argv[2], "")
except Exception:
    value = ""
print(value.strip() if isinstance(value, str) else "")' "$settings" "$1"
}
executable=$(setting ExecutableName)
[ -n "$executable" ] || executable=orvanta-shell
bundle_id=$(setting BundleIdentifier)
# Both become part of a folder name or of the build's command line, so they are checked before either is used.
if ! [[ "$executable" =~ ^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$ ]] || [[ "$executable" == *. ]]; then
  echo "publish.sh: the release setting ExecutableName is '$executable'; expected 1 to 64 letters, digits, '.', '_' or '-', starting with a letter or digit (in $settings)." >&2
  exit 2
fi
if [ -n "$bundle_id" ] && ! [[ "$bundle_id" =~ ^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$ ]]; then
  echo "publish.sh: the release setting BundleIdentifier is '$bundle_id'; expected dot-separated names of letters, digits and '_', such as com.example.game (in $settings)." >&2
  exit 2
fi
[ -z "$key_file" ] || key_file=$(cd "$(dirname "$key_file")" && pwd)/$(basename "$key_file")
mkdir -p "$output"
output=$(cd "$output" && pwd)

for rid in "${rids[@]}"; do
  name="$executable-$version-$rid"
  target="$output/$name"
  echo "== $name"
  rm -rf "$target"
  started=$(date +%s)
  dotnet publish "$root/src/Launcher/Orvanta.Launcher.csproj" -c Release -r "$rid" -nologo -v q \
    -p:OrvantaPlayerBuild=true \
    -p:OrvantaReleaseSettings="$settings" \
    -p:OrvantaSigningKeyFile="$key_file" \
    -p:OrvantaExecutableName="$executable" \
    -p:OrvantaBundleIdentifier="$bundle_id" \
    -p:Version="$version" \
    -nodeReuse:false \
    -o "$target" 9>&-
  echo "$version" > "$target/VERSION"
  if [ "$archive" = 1 ]; then
    case "$rid" in
      win-*) (cd "$output" && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name") ;;
      *) tar -C "$output" -czf "$output/$name.tar.gz" "$name" ;;
    esac
  fi
  size=$(du -sb "$target" | cut -f1)
  echo "$name: $(ls "$target" | tr '\n' ' ')($((size / 1024 / 1024)) MiB, $(( $(date +%s) - started )) s)"
done
