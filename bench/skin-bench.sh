#!/usr/bin/env bash
# The skinned-mesh window bench: 50 of the sample's walking figures (30 joints each) drawn by our engine against a
# plain Raylib-cs loop animating and drawing the same glTF file (UpdateModelAnimation + DrawModel for each), in one
# run, under a virtual display (see bench/WindowBench/SkinBench.cs). Then the pose check: the two-bone skin of the
# tests posed by its clip, in the window and on the CPU.
#   bench/skin-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS] [PICTURES]   (default :99, 300 frames, 5 rounds, a temporary folder)
# The modes run interleaved, round after round, so a busy machine weighs on each the same; each mode's figure is its
# median over the rounds. Prints the ratio and the managed memory the engine allocated per frame.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/window-bench-common.sh
window_bench_start 300 "$@"
pictures=${4:-$out}
fps_rounds raw-skinned engine-skinned
awk -v r="$(median raw-skinned)" -v e="$(median engine-skinned)" 'BEGIN {
    printf "50 skinned figures of 30 joints, walking, median over the rounds:\n"
    printf "  raw Raylib-cs (UpdateModelAnimation + DrawModel): %.1f fps\n", r
    printf "  engine (animators, bones bent in the vertex stage): %.1f fps\n", e
    printf "  engine / raw: %.2fx\n", e / r
}'
run pose "$pictures/pose"
