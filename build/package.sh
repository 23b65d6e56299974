#!/usr/bin/env bash
# Makes a self-contained, single-folder build of BeatDeck for one platform:
#   build/package.sh RID        RID: linux-x64, win-x64, osx-arm64 or osx-x64
# writes artifacts/beatdeck-RID/ (nothing on the user's machine needs the .NET SDK or runtime).
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:-}
case "$rid" in
  linux-x64|win-x64|osx-arm64|osx-x64) ;;
  *) echo "usage: build/package.sh linux-x64|win-x64|osx-arm64|osx-x64" >&2; exit 2 ;;
esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out="artifacts/beatdeck-$rid"
rm -rf "$out"
mkdir -p "$out"

# Ahead-of-time compiled (ReadyToRun) so the first frame does not wait for the JIT; one composite
# image with the runtime's own libraries, so the generic code the app makes of them is compiled too
# (about half the methods a start would otherwise compile, for some 11 MB).
publish() {
  dotnet publish src/BeatDeck.Desktop/BeatDeck.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:GenerateDocumentationFile=false -o "$1" >&2
}

case "$rid" in
  linux-x64)
    publish "$out/lib/beatdeck"
    mkdir -p "$out/bin" "$out/share/applications" "$out/share/mime/packages" "$out/share/icons/hicolor/256x256/apps"
    ln -s ../lib/beatdeck/beatdeck "$out/bin/beatdeck"
    cp build/linux/beatdeck.desktop "$out/share/applications/"
    cp build/linux/beatdeck-mime.xml "$out/share/mime/packages/beatdeck.xml"
    cp assets/icon/beatdeck.png "$out/share/icons/hicolor/256x256/apps/beatdeck.png"
    cp build/linux/install.sh "$out/install.sh"
    chmod +x "$out/install.sh"
    ;;
  win-x64)
    publish "$out"
    ;;
  osx-*)
    app="$out/BeatDeck.app/Contents"
    publish "$app/MacOS"
    mkdir -p "$app/Resources"
    cp assets/icon/beatdeck.icns "$app/Resources/beatdeck.icns"
    version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
    sed "s/@VERSION@/$version/g" build/macos/Info.plist > "$app/Info.plist"
    ;;
esac
cp THIRD-PARTY-NOTICES.md "$out/" 2>/dev/null || true
echo "$out: $(du -sh "$out" | cut -f1)"
