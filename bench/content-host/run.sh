#!/usr/bin/env bash
# Content host bench, on loopback only and bounded in time:
#  1. traffic of one player: the game headless against nginx, first play of level 1 on an empty data folder, then a
#     repeat play, counted from nginx's access log (requests and bytes per launch);
#  2. throughput for the largest bundle (datalevel_1, about 6 MB): the game's Kestrel content server against nginx
#     serving the same folder in the same run, with wrk at 1, 16 and 64 connections.
#
#   bench/content-host/run.sh [--content DIR] [--seconds N]
#
# Needs nginx and wrk (apt-get install nginx wrk). Without --content it builds the default content first.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT="$PWD"
SECONDS_EACH=8
CONTENT=""
while [ $# -gt 0 ]; do
    case "$1" in
        --content) CONTENT="$(realpath "$2")"; shift 2 ;;
        --seconds) SECONDS_EACH="$2"; shift 2 ;;
        *) echo "unknown argument '$1'" >&2; exit 2 ;;
    esac
done
for t in nginx wrk curl; do command -v "$t" >/dev/null || { echo "bench needs $t (apt-get install nginx wrk curl)" >&2; exit 2; }; done

work="$(mktemp -d /tmp/chromabeat-hostbench.XXXXXX)"
kestrel=""
cleanup() {
    set +e
    tools/content-host.sh stop "$work/nginx"
    if [ -n "$kestrel" ]; then kill "$kestrel" 2>/dev/null; wait "$kestrel" 2>/dev/null; fi
    rm -rf "$work"
}
trap cleanup EXIT

if [ -z "$CONTENT" ]; then
    CONTENT="$work/content"
    dotnet run -c Release --project src/Chromabeat.ContentBuilder -- --out "$CONTENT" | tail -n 1
fi
dotnet build -c Release -v q -nologo src/Chromabeat >/dev/null   # builds the content server too

port() { echo $((20000 + RANDOM % 20000)); }
ngx=""; for _ in 1 2 3 4 5; do ngx="$(tools/content-host.sh start "$CONTENT" "$(port)" "$work/nginx" 2>/dev/null)" && break; done
[ -n "$ngx" ] || { echo "nginx did not start" >&2; exit 1; }
# count what the game asks for: a log of status and bytes per request
sed -i 's|access_log off;|log_format bytes "$request_method $uri $status $body_bytes_sent"; access_log '"$work"'/nginx/access.log bytes;|' "$work/nginx/nginx.conf"
nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" -s reload 2>/dev/null; sleep 0.5

echo "== one player against $ngx"
game=(dotnet "$ROOT/src/Chromabeat/bin/Release/net10.0/Chromabeat.dll" --headless --autoplay --level 1 --content-url "$ngx" --data-dir "$work/player")
mkdir -p "$work/player"
tally() {
    awk -v what="$1" '{ n++; b += $4; names[$2] += $4 } END {
        printf "%-34s %3d requests %10.0f bytes (%.2f MB)\n", what, n, b, b / 1e6
        for (k in names) printf "    %-30s %10d\n", k, names[k] }' "$work/nginx/access.log"
    : >"$work/nginx/access.log"
    nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" -s reopen 2>/dev/null
}
: >"$work/nginx/access.log"
"${game[@]}" >/dev/null 2>&1; sleep 0.3; tally "first launch, first play of level 1"
"${game[@]}" >/dev/null 2>&1; sleep 0.3; tally "next launch, repeat play of level 1"
"${game[@]:0:4}" --level 2 --content-url "$ngx" --data-dir "$work/player" >/dev/null 2>&1; sleep 0.3; tally "next launch, first play of level 2"
sed -i 's|access_log '"$work"'/nginx/access.log bytes;|access_log off;|' "$work/nginx/nginx.conf"
nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" -s reload 2>/dev/null; sleep 0.5

kport="$(port)"
dotnet "$ROOT/src/Chromabeat.ContentServer/bin/Release/net10.0/Chromabeat.ContentServer.dll" --content "$CONTENT" --urls "http://127.0.0.1:$kport" >"$work/kestrel.log" 2>&1 &
kestrel=$!
for _ in $(seq 100); do curl -fsS -o /dev/null "http://127.0.0.1:$kport/build.json" 2>/dev/null && break; sleep 0.1; done

size="$(stat -c %s "$CONTENT/datalevel_1")"
echo
echo "== datalevel_1 ($size bytes), ${SECONDS_EACH} s per cell, $(nproc) cores"
printf "%-8s %6s %12s %10s %12s\n" server conns "requests/s" "MB/s" "p50 latency"
for c in 1 16 64; do
    for s in kestrel nginx; do
        url="http://127.0.0.1:$kport/datalevel_1"; [ "$s" = nginx ] && url="${ngx}datalevel_1"
        curl -fsS -o /dev/null "$url"   # warm the file cache and the server
        threads=$(( c < 4 ? c : 4 ))
        out="$(wrk -t "$threads" -c "$c" -d "${SECONDS_EACH}s" --latency "$url")"
        rps="$(awk '/^Requests\/sec:/ {print $2}' <<<"$out")"
        p50="$(awk '$1 == "50%" {print $2}' <<<"$out")"
        errors="$(grep -E 'Non-2xx|Socket errors' <<<"$out" | tr -s ' ' || true)"
        printf "%-8s %6d %12.1f %10.0f %12s %s\n" "$s" "$c" "$rps" "$(awk -v r="$rps" -v s="$size" 'BEGIN {print r * s / 1e6}')" "$p50" "$errors"
    done
done
