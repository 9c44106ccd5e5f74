#!/usr/bin/env bash
# The point-light window bench: 2,000 meshes under 30 moving point lights drawn with the point-lit shader,
# against the same meshes drawn unlit, in one run under a virtual display (see bench/WindowBench/PointLightBench.cs).
#   bench/lights-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS]     (default :99, 300 frames, 5 rounds)
# The two modes run interleaved, round after round; each figure is the median over the rounds.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/window-bench-common.sh
window_bench_start 300 "$@"
fps_rounds lights-unlit lights-pointlit
awk -v u="$(median lights-unlit)" -v l="$(median lights-pointlit)" 'BEGIN {
    printf "2,000 meshes under 30 moving point lights, median over the rounds:\n"
    printf "  unlit: %.1f fps\n  point-lit: %.1f fps (%.2fx the unlit frame rate)\n", u, l, l / u
}'
