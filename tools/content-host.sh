#!/usr/bin/env bash
# A content host for tests, benches and operators' checks: nginx with tools/nginx/chromabeat-content.conf.
#
#   tools/content-host.sh start CONTENT_DIR PORT RUN_DIR   # nginx on 127.0.0.1:PORT in the background; prints the base URL
#   tools/content-host.sh stop RUN_DIR
#   tools/content-host.sh check BASE_URL                    # what the game needs from any host (nginx, object store, CDN)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"

start() {
    local content port run
    content="$(realpath "$1")"; port="$2"; run="$(realpath -m "$3")"
    [ -f "$content/build.json" ] || { echo "content-host: $content holds no finished build (build.json)" >&2; exit 2; }
    mkdir -p "$run"
    # the server block exactly as the README gives it, with this run's address and folder
    sed -e "s|^\(\s*\)listen [^;]*;|\1listen 127.0.0.1:$port;|" -e "s|^\(\s*\)root [^;]*;|\1root $content;|" \
        "$here/nginx/chromabeat-content.conf" >"$run/chromabeat-content.conf"
    cat >"$run/nginx.conf" <<CONF
worker_processes 2;
pid $run/nginx.pid;
error_log $run/error.log warn;
events { worker_connections 1024; }
http {
    access_log off;
    client_body_temp_path $run/tmp-body;
    proxy_temp_path $run/tmp-proxy;
    fastcgi_temp_path $run/tmp-fastcgi;
    uwsgi_temp_path $run/tmp-uwsgi;
    scgi_temp_path $run/tmp-scgi;
    include $run/chromabeat-content.conf;
}
CONF
    nginx -t -q -c "$run/nginx.conf" -p "$run"
    nginx -c "$run/nginx.conf" -p "$run"
    for _ in $(seq 50); do
        curl -fsS -o /dev/null "http://127.0.0.1:$port/build.json" 2>/dev/null && { echo "http://127.0.0.1:$port/"; return 0; }
        sleep 0.1
    done
    echo "content-host: nginx did not answer on port $port (see $run/error.log)" >&2
    exit 1
}

stop() {
    local run="$1"
    [ -f "$run/nginx.pid" ] || return 0
    local pid; pid="$(cat "$run/nginx.pid")"
    kill -QUIT "$pid" 2>/dev/null || true
    for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.1; done
    kill -TERM "$pid" 2>/dev/null || true
}

# Everything the game relies on, asked the way the game asks (plain GET by name).
check() {
    local base="$1" fail=0 h
    base="${base%/}/"
    headers() { curl -sS -D - -o /dev/null "$@"; }
    expect() { if grep -qiE "$2" <<<"$3"; then echo "ok    $1"; else echo "FAIL  $1"; fail=1; fi; }
    refuse() { if grep -qiE "$2" <<<"$3"; then echo "FAIL  $1"; fail=1; else echo "ok    $1"; fi; }
    for name in build.json datalevel_1 theme_1 android/ad_logo.png android/ad_content.txt ads/manifest.json; do
        expect "GET $name is 200" '^HTTP/[0-9.]+ 200' "$(headers "$base$name")"
    done
    h="$(headers -H 'Accept-Encoding: gzip, br' "${base}datalevel_1")"
    refuse "a bundle is sent uncompressed even to a client that accepts gzip" '^content-encoding:' "$h"
    expect "a bundle has an ETag" '^etag:' "$h"
    expect "a bundle has a long cache lifetime" '^cache-control:.*max-age=[0-9]{7,}' "$h"
    expect "a bundle is application/octet-stream" '^content-type: application/octet-stream' "$h"
    local etag; etag="$(grep -i '^etag:' <<<"$h" | head -1 | cut -d' ' -f2- | tr -d '\r')"
    expect "If-None-Match answers 304" '^HTTP/[0-9.]+ 304' "$(headers -H "If-None-Match: $etag" "${base}datalevel_1")"
    h="$(headers -H 'Range: bytes=100-199' "${base}datalevel_1")"
    expect "a range answers 206" '^HTTP/[0-9.]+ 206' "$h"
    expect "a range is 100 bytes" '^content-length: 100' "$h"
    expect "a missing name is 404" '^HTTP/[0-9.]+ 404' "$(headers "${base}datalevel_999")"
    refuse "a missing name is not cached for long" '^cache-control:.*max-age=[0-9]{7,}' "$(headers "${base}datalevel_999")"
    expect "the house-ad text is cached for a short while" '^cache-control:.*max-age=[0-9]{1,5}[^0-9]' "$(headers "${base}android/ad_content.txt")"
    return "$fail"
}

case "${1:-}" in
    start) shift; start "$@" ;;
    stop) shift; stop "$@" ;;
    check) shift; check "$@" ;;
    *) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
