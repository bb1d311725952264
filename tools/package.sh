#!/usr/bin/env bash
# Builds the player packages: self-contained ReadyToRun games for linux-x64, win-x64, osx-x64 and osx-arm64,
# each with its raylib library and the built content, then a .deb and a .tar.gz for Linux and zips for Windows
# and macOS, and checks what every archive holds.
#
#   tools/package.sh [--out DIR] [--rids "linux-x64 win-x64 ..."] [--quick] [--check-only]
#
# --quick publishes the non-Linux games without ReadyToRun (same files, slower start), for a content check.
# --check-only checks the archives already in DIR.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT="$PWD"

OUT="$ROOT/artifacts"
RIDS="linux-x64 win-x64 osx-x64 osx-arm64"
QUICK=0
CHECK_ONLY=0
while [ $# -gt 0 ]; do
    case "$1" in
        --out) OUT="$(realpath -m "$2")"; shift 2 ;;
        --rids) RIDS="$2"; shift 2 ;;
        --quick) QUICK=1; shift ;;
        --check-only) CHECK_ONLY=1; shift ;;
        -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "package: unknown argument '$1'" >&2; exit 2 ;;
    esac
done

VERSION="$(dotnet msbuild src/Chromabeat/Chromabeat.csproj -getProperty:Version)"
NAME="chromabeat-$VERSION"
step() { printf '\n== %s (%s)\n' "$1" "$(date -u +%H:%M:%S)"; }

# The native raylib library each platform's game loads.
native_of() {
    case "$1" in
        linux-*) echo libraylib.so ;;
        win-*) echo raylib.dll ;;
        osx-*) echo libraylib.dylib ;;
    esac
}

# Where the game and its content sit inside each archive.
game_dir_in_archive() {
    case "$1" in
        deb) echo "usr/lib/chromabeat" ;;
        linux-x64) echo "$NAME-linux-x64" ;;
        win-x64) echo "$NAME-win-x64" ;;
        osx-*) echo "Chromabeat.app/Contents/MacOS" ;;
    esac
}

exe_of() {
    case "$1" in
        win-*) echo Chromabeat.exe ;;
        *) echo Chromabeat ;;
    esac
}

archive_of() {
    case "$1" in
        deb) echo "$OUT/chromabeat_${VERSION}_amd64.deb" ;;
        linux-x64) echo "$OUT/$NAME-linux-x64.tar.gz" ;;
        *) echo "$OUT/$NAME-$1.zip" ;;
    esac
}

list_archive() {
    case "$1" in
        *.deb) dpkg-deb -c "$1" | awk '{print $6}' | sed 's|^\./||' ;;
        *.tar.gz) tar -tzf "$1" ;;
        *.zip) unzip -Z1 "$1" ;;
    esac
}

# Every archive must carry the game, its raylib library, the font file and the content the embedded server hands out.
check_archive() {
    local kind="$1" rid="$2" archive listing dir missing=0
    archive="$(archive_of "$kind")"
    [ -f "$archive" ] || { echo "check: $archive is missing" >&2; return 1; }
    listing="$(list_archive "$archive")"
    dir="$(game_dir_in_archive "$kind")"
    for f in "$(exe_of "$rid")" "$(native_of "$rid")" fonts/Inter.fonts \
             content/build.json content/catalogue.json content/datalevel_1 content/datalevel_12 content/theme_1 \
             content/android/ad_logo.png content/android/ad_content.txt content/ads/manifest.json; do
        if ! grep -qxF "$dir/$f" <<<"$listing"; then echo "check: $(basename "$archive") lacks $dir/$f" >&2; missing=1; fi
    done
    if [ "$kind" = deb ]; then
        for f in usr/bin/chromabeat usr/share/applications/chromabeat.desktop \
                 usr/share/icons/hicolor/64x64/apps/chromabeat.png usr/share/icons/hicolor/512x512/apps/chromabeat.png; do
            grep -qxF "$f" <<<"$listing" || { echo "check: $(basename "$archive") lacks $f" >&2; missing=1; }
        done
    fi
    case "$rid" in osx-*) grep -qxF "Chromabeat.app/Contents/Info.plist" <<<"$listing" || { echo "check: $(basename "$archive") lacks Info.plist" >&2; missing=1; } ;; esac
    [ "$missing" = 0 ] && echo "check: $(basename "$archive") ok ($(wc -l <<<"$listing") entries, $(du -h "$archive" | cut -f1))"
    return "$missing"
}

check_all() {
    local status=0
    for rid in $RIDS; do
        if [ "$rid" = linux-x64 ]; then check_archive deb "$rid" || status=1; fi
        check_archive "$rid" "$rid" || status=1
    done
    return "$status"
}

if [ "$CHECK_ONLY" = 1 ]; then check_all; exit; fi

rm -rf "$OUT/stage"
mkdir -p "$OUT/stage"
STAGE="$OUT/stage"

step "content and icons (default seed)"
dotnet build -c Release -v q -nologo src/Chromabeat.ContentBuilder >/dev/null
# The content builds while the games publish, from a copy of the builder: publishing rebuilds what it was built from.
cp -r src/Chromabeat.ContentBuilder/bin/Release/net10.0 "$STAGE/builder"
builder=(dotnet "$STAGE/builder/Chromabeat.ContentBuilder.dll")
( "${builder[@]}" --out "$STAGE/content" | tail -n 1 && "${builder[@]}" --icons "$STAGE/icons" >/dev/null ) >"$STAGE/content.log" 2>&1 &
content_pid=$!
trap 'kill "$content_pid" 2>/dev/null || true' EXIT

publish() {
    local rid="$1" dir="$STAGE/publish/$rid"
    local props=(-p:SelfContained=true -p:DebugType=none -p:GenerateDocumentationFile=false)
    # ReadyToRun, not Native AOT: the engine copies scene objects by reflection (lists of any element type),
    # which a trimmed native build cannot do.
    if [ "$QUICK" = 0 ] || [ "$rid" = linux-x64 ]; then props+=(-p:PublishReadyToRun=true); fi
    if ! dotnet publish src/Chromabeat -c Release -r "$rid" "${props[@]}" -o "$dir" -nologo -v q >"$STAGE/publish-$rid.log" 2>&1; then
        grep -E 'error|warn' "$STAGE/publish-$rid.log" | head -20 >&2
        echo "publish: $rid failed (log: $STAGE/publish-$rid.log)" >&2
        exit 1
    fi
    rm -f "$dir"/*.pdb
    [ -f "$dir/$(native_of "$rid")" ] || { echo "publish: $rid has no $(native_of "$rid")" >&2; exit 1; }
}

for rid in $RIDS; do
    step "publish $rid"
    publish "$rid"
done

step "content beside every game"
wait "$content_pid" || { cat "$STAGE/content.log" >&2; echo "package: the content build failed" >&2; exit 1; }
cat "$STAGE/content.log"
for rid in $RIDS; do cp -r "$STAGE/content" "$STAGE/publish/$rid/content"; done

desktop_entry() {
    cat <<EOF
[Desktop Entry]
Type=Application
Name=Chromabeat
GenericName=Music game
Comment=Steer your ball into the beat's own colour
Exec=chromabeat
Icon=chromabeat
Terminal=false
Categories=Game;ArcadeGame;
Keywords=music;rhythm;game;
EOF
}

# Each archive packs on its own processor: the compressors are single-threaded.
archive_pids=()
for rid in $RIDS; do
    src="$STAGE/publish/$rid"
    case "$rid" in
    linux-x64) (
        step "deb"
        pkg="$STAGE/deb"
        rm -rf "$pkg"
        mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib" "$pkg/usr/bin" "$pkg/usr/share/applications"
        cp -r "$src" "$pkg/usr/lib/chromabeat"
        # A script, not a link: the game finds its library and content beside the real binary.
        printf '#!/bin/sh\nexec /usr/lib/chromabeat/Chromabeat "$@"\n' >"$pkg/usr/bin/chromabeat"
        chmod 755 "$pkg/usr/bin/chromabeat"
        desktop_entry >"$pkg/usr/share/applications/chromabeat.desktop"
        for s in 64 128 256 512; do
            install -D -m 644 "$STAGE/icons/icon_$s.png" "$pkg/usr/share/icons/hicolor/${s}x${s}/apps/chromabeat.png"
        done
        size_kb="$(du -sk "$pkg/usr" | cut -f1)"
        cat >"$pkg/DEBIAN/control" <<EOF
Package: chromabeat
Version: $VERSION
Architecture: amd64
Maintainer: Chromabeat developers <games@chromabeat.example>
Installed-Size: $size_kb
Depends: libc6 (>= 2.31), libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libasound2
Section: games
Priority: optional
Homepage: https://chromabeat.example
Description: music game: steer a ball into the balls of its own colour
 A song plays and a road of coloured balls comes toward your ball; steer into
 the balls of its own colour. Levels, songs and theme pictures ship with the
 game; settings and progress live in the XDG data folder.
EOF
        find "$pkg" -type d -exec chmod 755 {} +
        dpkg-deb --build --root-owner-group -Zxz "$pkg" "$(archive_of deb)" >/dev/null
        ) & archive_pids+=($!)
        (
        step "tar.gz"
        rm -rf "$STAGE/tar" && mkdir -p "$STAGE/tar"
        cp -r "$src" "$STAGE/tar/$NAME-linux-x64"
        cp -r "$STAGE/icons" "$STAGE/tar/$NAME-linux-x64/icons"
        rm -f "$STAGE/tar/$NAME-linux-x64/icons/chromabeat.icns"
        desktop_entry | sed "s|^Exec=.*|Exec=$NAME-linux-x64/Chromabeat|" >"$STAGE/tar/$NAME-linux-x64/chromabeat.desktop"
        tar -C "$STAGE/tar" -czf "$(archive_of linux-x64)" --owner=0 --group=0 "$NAME-linux-x64"
        ) & archive_pids+=($!) ;;
    win-x64) (
        step "zip $rid"
        rm -rf "$STAGE/zip-$rid" && mkdir -p "$STAGE/zip-$rid"
        cp -r "$src" "$STAGE/zip-$rid/$NAME-win-x64"
        rm -f "$(archive_of "$rid")"
        (cd "$STAGE/zip-$rid" && zip -q -r -X "$(archive_of "$rid")" "$NAME-win-x64")
        ) & archive_pids+=($!) ;;
    osx-*) (
        step "zip $rid"
        app="$STAGE/zip-$rid/Chromabeat.app"
        rm -rf "$STAGE/zip-$rid" && mkdir -p "$app/Contents/Resources"
        cp -r "$src" "$app/Contents/MacOS"
        cp "$STAGE/icons/chromabeat.icns" "$app/Contents/Resources/chromabeat.icns"
        cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Chromabeat</string>
  <key>CFBundleDisplayName</key><string>Chromabeat</string>
  <key>CFBundleIdentifier</key><string>com.chromabeat.game</string>
  <key>CFBundleVersion</key><string>$VERSION</string>
  <key>CFBundleShortVersionString</key><string>$VERSION</string>
  <key>CFBundleExecutable</key><string>Chromabeat</string>
  <key>CFBundleIconFile</key><string>chromabeat.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.music-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
        rm -f "$(archive_of "$rid")"
        (cd "$STAGE/zip-$rid" && zip -q -r -X -y "$(archive_of "$rid")" Chromabeat.app)
        ) & archive_pids+=($!) ;;
    esac
done
archive_status=0
for pid in "${archive_pids[@]}"; do wait "$pid" || archive_status=1; done
[ "$archive_status" = 0 ] || { echo "package: an archive failed to build" >&2; exit 1; }

step "check"
check_all
ls -la "$OUT"/*.deb "$OUT"/*.tar.gz "$OUT"/*.zip 2>/dev/null || true
