#!/usr/bin/env bash
# Makes a throw-away release set for CI and the player-build tests: a manifest key pair, a
# content-signing key and release settings that point at loopback. Never for a real release.
set -euo pipefail
if [ "${1:-}" = "-h" ] || [ "${1:-}" = "--help" ] || [ $# -ne 1 ]; then
  echo "Usage: tools/make-test-release.sh DIR"
  echo "Writes DIR/manifest.pem, DIR/manifest.pub, DIR/content-signing.key and DIR/settings.json unless they exist."
  [ $# -eq 1 ] && exit 0 || exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
dir=$1
mkdir -p "$dir"
if [ -f "$dir/settings.json" ] && [ -f "$dir/manifest.pem" ] && [ -f "$dir/content-signing.key" ]; then
  exit 0
fi
umask 077
dotnet run --project "$root/src/Tools.Pack" -c Release -- keygen --private-key "$dir/manifest.pem" --public-key "$dir/manifest.pub" --force >/dev/null
# 32 letters and digits from the system's random source.
python3 -c 'import secrets, string; print("".join(secrets.choice(string.ascii_letters + string.digits) for _ in range(32)), end="")' > "$dir/content-signing.key"
cat > "$dir/settings.json" <<JSON
{
  "ReleaseGateAddress": "http://127.0.0.1",
  "TestGateAddress": "http://127.0.0.1",
  "ContentServerAddress": "http://127.0.0.1:9100",
  "ManifestPublicKey": "$(tr -d '\n' < "$dir/manifest.pub")",
  "GooglePlayPackageId": "com.orvanta.game",
  "AppleAppId": "0000000000"
}
JSON
