#!/usr/bin/env bash
# First launch to the settled menu, measured from outside on Xvfb (see watch.py), empty data and cache folders each
# time, then launches with the data folder kept (cached):
#
#   bench/first-launch/run.sh [RUNS] [-- COMMAND...]     # default command: the installed chromabeat
#
# Needs Xvfb. Bounded: 20 s per launch at most.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
runs="${1:-5}"; shift || true
[ "${1:-}" = "--" ] && shift
cmd=("$@"); [ ${#cmd[@]} -eq 0 ] && cmd=(chromabeat)
limit="${LAUNCH_SECONDS:-20}"

work="$(mktemp -d /tmp/chromabeat-firstlaunch.XXXXXX)"
mkdir -p "$work/fb"
display=$((200 + RANDOM % 400))
Xvfb ":$display" -screen 0 1280x1024x24 -fbdir "$work/fb" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; wait $xvfb 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 50); do [ -f "$work/fb/Xvfb_screen0" ] && break; sleep 0.1; done

launch() {
    DISPLAY=":$display" XDG_CACHE_HOME="$work/home/cache" XDG_DATA_HOME="$work/home/data" \
        python3 "$here/watch.py" "$work/fb/Xvfb_screen0" "$limit" "$work/last.png" -- "${cmd[@]}" | awk '/settled/ {print $3}'
}
for kind in empty cached; do
    times=()
    for i in $(seq "$runs"); do
        [ "$kind" = empty ] && rm -rf "$work/home"
        times+=("$(launch)")
    done
    printf '%s folders: settled menu after %s s (median %s s)\n' "$kind" "${times[*]}" \
        "$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR] = $1} END {print a[int((NR + 1) / 2)]}')"
done
cp "$work/last.png" /tmp/chromabeat-first-launch.png && echo "last screen: /tmp/chromabeat-first-launch.png"
