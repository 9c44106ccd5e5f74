#!/usr/bin/env bash
# The level editor in a window: the full 200 x 200 level open and panned, against a plain Raylib-cs loop drawing
# the same 40,000 tiles, and the time to open the level against LevelTool checking the same file, in one run,
# under a virtual display (see bench/WindowBench/EditorBench.cs for the modes).
#   bench/editor-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS]     (default :99, 600 frames, 5 rounds)
# The modes run interleaved, round after round, so a busy machine weighs on each the same; each figure is the
# median over the rounds. Prints the ratios and the managed memory the editor allocated per frame.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/window-bench-common.sh
window_bench_start 600 "$@"
for round in $(seq 1 "$rounds"); do
    for mode in raw-tiles editor-pan editor-still editor-pan-full; do record_fps "$round" "$mode"; done
    r=$(run editor-open)
    o=$(echo "$r" | field editor-open ms)
    c=$(echo "$r" | field leveltool-check ms)
    echo "round $round: editor open $o ms, LevelTool check $c ms"
    echo "$o" >>"$out/open"
    echo "$c" >>"$out/check"
done
awk -v r="$(median raw-tiles)" -v p="$(median editor-pan)" -v s="$(median editor-still)" -v f="$(median editor-pan-full)" -v o="$(median open)" -v c="$(median check)" 'BEGIN {
    printf "200 x 200 level (40,000 tiles), median over the rounds:\n"
    printf "  raw Raylib-cs loop, all tile meshes, panning: %.1f fps\n", r
    printf "  editor, tiles alone, panning: %.1f fps (%.2fx)\n  editor, tiles alone, still: %.1f fps (%.2fx)\n", p, p / r, s, s / r
    printf "  editor, full level (a marker on every tile), panning: %.1f fps (%.2fx)\n", f, f / r
    printf "  open and first frame in the editor: %.1f ms; LevelTool check: %.1f ms (%.2fx)\n", o, c, o / c
}'
