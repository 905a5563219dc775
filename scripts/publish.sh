#!/usr/bin/env bash
# Builds a self-contained release of the app for one platform:
#   scripts/publish.sh linux-x64 | win-x64 | osx-arm64 [OUTPUT_DIR]
# The folder holds the runtime, the app with its resources, fonts and assets, and the embedded
# reference server; it runs on a machine without .NET. Default output: artifacts/publish/RID/.
set -eu
cd "$(dirname "$0")/.."

rid="${1:-}"
case "$rid" in
  linux-x64|win-x64|osx-arm64) ;;
  *)
    echo "usage: scripts/publish.sh linux-x64|win-x64|osx-arm64 [OUTPUT_DIR]" >&2
    exit 2
    ;;
esac

# Intermediate files go to a folder of their own, so a release build never touches the obj/ and bin/
# folders that the everyday Debug build and the tests use (also while the tests run).
build="$(pwd)/artifacts/build/$rid"
args=(publish src/Vorbel.Desktop/Vorbel.Desktop.csproj "-p:PublishProfile=$rid" --artifacts-path "$build" -nologo -v q)
if [ $# -ge 2 ]; then
  out=$(mkdir -p "$2" && cd "$2" && pwd)
  args+=("-p:PublishDir=$out/")
else
  out="$(pwd)/artifacts/publish/$rid"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet "${args[@]}"

exe="$out/Vorbel"
[ "$rid" = win-x64 ] && exe="$out/Vorbel.exe"
for f in "$exe" "$out/Vorbel.dll" "$out/resources" "$out/assets/fonts"; do
  if [ ! -e "$f" ]; then
    echo "publish incomplete: $f is missing" >&2
    exit 1
  fi
done
echo "$rid release in $out (start: $exe)"
