#!/usr/bin/env bash
# The level editor in a window: the full 200 x 200 level open and panned, against a plain Raylib-cs loop drawing
# the same 40,000 tiles, and the time to open the level against LevelTool checking the same file, in one run,
# under a virtual display (see bench/WindowBench/EditorBench.cs for the modes).
#   bench/editor-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS]     (default :99, 600 frames, 5 rounds)
# The modes run interleaved, round after round, so a busy machine weighs on each the same; each figure is the
# median over the rounds. Prints the ratios and the managed memory the editor allocated per frame.
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-99}
frames=${2:-600}
rounds=${3:-5}
out=$(mktemp -d)
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$out"' EXIT
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb=$!
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
dotnet build bench/WindowBench -c Release -o "$out/bin" >"$out/build.log" 2>&1 || { tail -n 20 "$out/build.log"; exit 1; }
run() { DISPLAY=":$n" "$out/bin/WindowBench" "$1" "$frames" 2>/dev/null | grep -v '^ALSA'; }
field() { awk -v m="$1" -v k="$2" '$1 == m && $2 == k { print $3 }'; }
for round in $(seq 1 "$rounds"); do
    for mode in raw-tiles editor-pan editor-still editor-pan-full; do
        r=$(run "$mode")
        v=$(echo "$r" | field "$mode" fps)
        b=$(echo "$r" | field "$mode" bytes-per-frame)
        echo "round $round: $mode fps $v${b:+ (allocated $b bytes a frame)}"
        echo "$v" >>"$out/$mode"
    done
    r=$(run editor-open)
    o=$(echo "$r" | field editor-open ms)
    c=$(echo "$r" | field leveltool-check ms)
    echo "round $round: editor open $o ms, LevelTool check $c ms"
    echo "$o" >>"$out/open"
    echo "$c" >>"$out/check"
done
median() { sort -g "$out/$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
awk -v r="$(median raw-tiles)" -v p="$(median editor-pan)" -v s="$(median editor-still)" -v f="$(median editor-pan-full)" -v o="$(median open)" -v c="$(median check)" 'BEGIN {
    printf "200 x 200 level (40,000 tiles), median over the rounds:\n"
    printf "  raw Raylib-cs loop, all tile meshes, panning: %.1f fps\n", r
    printf "  editor, tiles alone, panning: %.1f fps (%.2fx)\n  editor, tiles alone, still: %.1f fps (%.2fx)\n", p, p / r, s, s / r
    printf "  editor, full level (a marker on every tile), panning: %.1f fps (%.2fx)\n", f, f / r
    printf "  open and first frame in the editor: %.1f ms; LevelTool check: %.1f ms (%.2fx)\n", o, c, o / c
}'
