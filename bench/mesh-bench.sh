#!/usr/bin/env bash
# The 3D window bench: our backend drawing meshes against a plain Raylib-cs loop drawing the same meshes with the
# same shader, in one run, under a virtual display (see bench/WindowBench/MeshBench.cs for the modes).
#   bench/mesh-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS]     (default :99, 300 frames, 5 rounds)
# The modes run interleaved, round after round, so a busy machine weighs on each the same; each mode's figure is
# its median over the rounds. Prints the ratios and the managed memory the engine allocated per frame.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/window-bench-common.sh
window_bench_start 300 "$@"
fps_rounds raw-meshes engine-meshes engine-meshes-moving raw-instanced engine-instanced engine-instanced-moving
awk -v r="$(median raw-meshes)" -v e="$(median engine-meshes)" -v m="$(median engine-meshes-moving)" \
    -v ri="$(median raw-instanced)" -v ei="$(median engine-instanced)" -v mi="$(median engine-instanced-moving)" 'BEGIN {
    printf "2,000 meshes of 24 triangles, median over the rounds:\n"
    printf "  raw Raylib-cs DrawMesh loop: %.1f fps\n  engine, still: %.1f fps (%.2fx)\n  engine, all moving: %.1f fps (%.2fx)\n", r, e, e / r, m, m / r
    printf "one mesh 10,000 times:\n"
    printf "  raw DrawMeshInstanced: %.1f fps\n  engine, still: %.1f fps (%.2fx)\n  engine, all moving: %.1f fps (%.2fx)\n", ri, ei, ei / ri, mi, mi / ri
}'
