#!/usr/bin/env bash
# The window bench: our backend drawing 2,000 sprites against a plain Raylib-cs loop drawing the same quads,
# in one run, under a virtual display. Prints each fps and the ratios, for sprites scaled (64x64 texels on
# 48x48 pixels) and drawn pixel for pixel (64 on 64).
#   bench/window-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS]     (default :99, 600 frames, 5 rounds)
# The modes run interleaved, round after round, so a busy machine weighs on each the same; each mode's
# figure is its median over the rounds. "engine moving" moves one sprite a pixel every frame, so the draw
# list is made and sent to the GPU anew each frame; "engine" shows the same list again.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/window-bench-common.sh
window_bench_start 600 "$@"
modes=(raw-point raw-bilinear engine engine-moving)
for round in $(seq 1 "$rounds"); do
    for size in 48 64; do
        for mode in "${modes[@]}"; do
            v=$(run "$mode" "$size" | field "$mode" fps)
            echo "round $round, size $size: $mode fps $v"
            echo "$v" >>"$out/$mode-$size"
        done
    done
done
for size in 48 64; do
    p=$(median "raw-point-$size"); b=$(median "raw-bilinear-$size"); e=$(median "engine-$size"); m=$(median "engine-moving-$size")
    awk -v s="$size" -v p="$p" -v b="$b" -v e="$e" -v m="$m" 'BEGIN {
        printf "sprites of %dx%d pixels from a 64x64 texture, median over the rounds:\n", s, s
        printf "  raw Raylib-cs, point sampling:    %.1f fps\n", p
        printf "  raw Raylib-cs, bilinear sampling: %.1f fps\n", b
        printf "  engine:                           %.1f fps\n", e
        printf "  engine, one sprite moving:        %.1f fps\n", m
        printf "  engine / raw bilinear: %.2fx   engine / raw point: %.2fx\n", e / b, e / p
        printf "  engine moving / raw bilinear: %.2fx   engine moving / raw point: %.2fx\n", m / b, m / p
    }'
done
