#!/usr/bin/env bash
# Own songs on real recorded music: free-licence tracks of several genres from Debian's game-music packages go
# through the game's import; aubio judges tempo and onsets; charts are checked for fair gaps and for following the
# song's loudness; the game plays every level to a win in all four modes. One table per run, in a report file.
#
#   bench/recorded-music/run.sh [--out REPORT.md] [--only NAME] [--all] [--no-autoplay] [--jobs N]
#
# --all takes every music track of the two packages that import takes (30 s to 15 minutes), not the chosen 14: a
# sample nobody picked. cross-check.sh then sets two more tempo estimators beside ours and aubio's.
#
# The music is fetched with apt-get download into the cache, never into the repository; the game imports the OGG
# files as a player's would be, and aubio reads the same files. Needs aubio-tools (apt-get install aubio-tools);
# aubio-tempo.py reads aubio's tempo with the aubio module that package's `aubio` command runs on. Where ours and
# aubio's differ, tempo-windows.py checks a tempo against the recording itself, window by window.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT="$PWD"
CACHE="${XDG_CACHE_HOME:-$HOME/.cache}/chromabeat-bench/music"
OUT="${XDG_CACHE_HOME:-$HOME/.cache}/chromabeat-bench/recorded-music-report.md"
ONLY=""
ALL=""
EXTRA=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) OUT="$2"; shift 2 ;;
        --only) ONLY="$2"; shift 2 ;;
        --all) ALL=1; shift ;;
        --no-autoplay) EXTRA+=(--no-autoplay); shift ;;
        --jobs) EXTRA+=(--jobs "$2"); shift 2 ;;
        *) echo "unknown argument '$1'" >&2; exit 2 ;;
    esac
done
for t in aubio aubioonset dpkg-deb apt-get; do command -v "$t" >/dev/null || { echo "bench needs $t (apt-get install aubio-tools)" >&2; exit 2; }; done

# genre (as the tags and titles suggest; nobody has listened), name, file inside the extracted packages
TRACKS="$(cat <<'EOF'
orchestral	heroes_rite	usr/share/games/wesnoth/1.16/data/core/music/heroes_rite.ogg
orchestral	northerners	usr/share/games/wesnoth/1.16/data/core/music/northerners.ogg
orchestral, fast	frantic	usr/share/games/wesnoth/1.16/data/core/music/frantic.ogg
orchestral, soft	elvish-theme	usr/share/games/wesnoth/1.16/data/core/music/elvish-theme.ogg
folk	traveling_minstrels	usr/share/games/wesnoth/1.16/data/core/music/traveling_minstrels.ogg
folk, 9 min	knalgan_theme	usr/share/games/wesnoth/1.16/data/core/music/knalgan_theme.ogg
chiptune disco	chipdisko	usr/share/games/supertux2/music/antarctic/chipdisko.ogg
chiptune	classic	usr/share/games/supertux2/music/retro/classic.ogg
chiptune remake	greatgigantic	usr/share/games/supertux2/music/forest/greatgigantic.ogg
rock (guitar, 909)	fortress_old	usr/share/games/supertux2/music/retro/fortress_old.ogg
rock	battle_theme	usr/share/games/supertux2/music/misc/battle_theme.ogg
pop	airship_2	usr/share/games/supertux2/music/antarctic/airship_2.ogg
pop	shallow-green	usr/share/games/supertux2/music/forest/shallow-green.ogg
electronic	saharan_penguin	usr/share/games/supertux2/music/tropical/saharan_penguin.ogg
EOF
)"

mkdir -p "$CACHE"
if [ ! -d "$CACHE/x/usr/share/games/wesnoth" ] || [ ! -d "$CACHE/x/usr/share/games/supertux2" ]; then
    echo "== fetching the music into $CACHE"
    (cd "$CACHE" && apt-get download wesnoth-1.16-music supertux-data >/dev/null)
    for deb in "$CACHE"/*.deb; do dpkg-deb -x "$deb" "$CACHE/x"; done
fi
list="$CACHE/tracks.tsv"
: >"$list"
while IFS=$'\t' read -r genre name file; do
    [ -z "$ONLY" ] || [ "$ONLY" = "$name" ] || continue
    src="$CACHE/x/$file"
    [ -f "$src" ] || { echo "missing $src (delete $CACHE/x to fetch again)" >&2; exit 1; }
    printf '%s\t%s\t%s\n' "$genre" "$name" "$src" >>"$list"
done <<<"$TRACKS"
if [ -n "$ALL" ]; then
    command -v soxi >/dev/null || { echo "--all needs soxi (apt-get install sox)" >&2; exit 2; }
    : >"$list"
    find "$CACHE/x/usr/share/games" -path '*music*' -name '*.ogg' | sort | while read -r src; do
        secs="$(soxi -D "$src" 2>/dev/null || echo 0)"
        awk -v d="$secs" 'BEGIN { exit !(d >= 30 && d <= 900) }' || continue
        case "$src" in *supertux*) pkg=supertux ;; *) pkg=wesnoth ;; esac
        printf '%s %s\t%s\t%s\n' "$pkg" "$(basename "$(dirname "$src")")" "$(basename "$src" .ogg)" "$src" >>"$list"
    done
fi
[ -s "$list" ] || { echo "no track named '$ONLY'" >&2; exit 2; }

build_log="$(mktemp)"; trap 'rm -f "$build_log"' EXIT
dotnet build -c Release -v q -nologo bench/Chromabeat.Bench >"$build_log" 2>&1 || { cat "$build_log" >&2; exit 1; }
dotnet "$ROOT/bench/Chromabeat.Bench/bin/Release/net10.0/Chromabeat.Bench.dll" recorded-music --tracks "$list" --out "$OUT" \
    --game "$ROOT/src/Chromabeat/bin/Release/net10.0/Chromabeat.dll" "${EXTRA[@]}"
