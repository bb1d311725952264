#!/usr/bin/env bash
# CI: builds every package and checks the archives, installs the .deb, plays level 1 headless from the installed
# game against nginx serving the installed content (empty data folder), then the menu's level with the game's own
# content (nothing composed), and removes the package again.
set -euo pipefail
cd "$(dirname "$0")/.."
sudo=""
[ "$(id -u)" -ne 0 ] && sudo="sudo"

work="$(mktemp -d /tmp/chromabeat-package.XXXXXX)"
installed=0
cleanup() {
    tools/content-host.sh stop "$work/nginx" || true
    if [ "$installed" = 1 ]; then $sudo apt-get remove -y -qq -o DPkg::Lock::Timeout=300 chromabeat >/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

# arguments pass on to package.sh (CI gives --quick)
started=$SECONDS
tools/package.sh --out "$work/out" "$@"
echo "package: all archives built and checked in $((SECONDS - started)) s"

# One machine-wide package: runs on the same machine take turns from install to removal.
exec 9>/tmp/chromabeat-package-install.lock
flock -w 900 9 || { echo "package: another run kept the install lock for 15 minutes" >&2; exit 1; }
$sudo apt-get install -y -qq -o DPkg::Lock::Timeout=300 "$work/out"/chromabeat_*_amd64.deb >/dev/null
installed=1
version="$(chromabeat --version)"
echo "installed: $version"
grep -qE '^Chromabeat [0-9]+\.[0-9]+\.[0-9]+ \(commit [0-9a-f]{40}\)$' <<<"$version" || { echo "package: --version printed '$version'" >&2; exit 1; }
chromabeat --help | grep -q -- '--content-url URL' || { echo "package: --help lacks --content-url" >&2; exit 1; }

base=""
for _ in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 20000))
    if base="$(tools/content-host.sh start /usr/lib/chromabeat/content "$port" "$work/nginx" 2>"$work/nginx-start.log")"; then break; fi
    base=""
done
[ -n "$base" ] || { cat "$work/nginx-start.log" >&2; exit 1; }
tools/content-host.sh check "$base"

mkdir -p "$work/home"
set +e
XDG_CACHE_HOME="$work/home/cache" XDG_DATA_HOME="$work/home/data" timeout 180 \
    chromabeat --headless --autoplay --level 1 --content-url "$base" >"$work/play.log" 2>&1
status=$?
set -e
grep -v '^[0-9]* | [0-9]*$' "$work/play.log"
[ "$status" = 0 ] || { echo "package: installed game exited $status" >&2; exit 1; }
grep -q '^WIN$' "$work/play.log" || { echo "package: the installed game did not win level 1" >&2; exit 1; }
[ -f "$work/home/data/chromabeat/datalevel_1" ] || { echo "package: no bundle reached the XDG data folder" >&2; exit 1; }

# without --content-url the installed game serves the content it carries: nothing is composed in the cache folder
rm -rf "$work/home"
set +e
XDG_CACHE_HOME="$work/home/cache" XDG_DATA_HOME="$work/home/data" timeout 180 \
    chromabeat --headless --autoplay >"$work/play-own.log" 2>&1
status=$?
set -e
grep -E '^(data folder|content folder|autoplay|WIN)' "$work/play-own.log" || true
[ "$status" = 0 ] && grep -q '^WIN$' "$work/play-own.log" || { tail -5 "$work/play-own.log" >&2; echo "package: the installed game did not win with its own content (exit $status)" >&2; exit 1; }
grep -q '^content folder: /usr/lib/chromabeat/content ' "$work/play-own.log" || { echo "package: the installed game did not serve its own content" >&2; exit 1; }
[ ! -e "$work/home/cache/chromabeat" ] || { echo "package: the installed game composed content in the cache folder" >&2; exit 1; }

$sudo apt-get remove -y -qq -o DPkg::Lock::Timeout=300 chromabeat >/dev/null
installed=0
[ ! -e /usr/bin/chromabeat ] && [ ! -e /usr/lib/chromabeat ] || { echo "package: removal left files behind" >&2; exit 1; }
echo "package: installed, played level 1 from the package, removed ($((SECONDS - started)) s in all)"
