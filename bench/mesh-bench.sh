#!/usr/bin/env bash
# The 3D window bench: our backend drawing meshes against a plain Raylib-cs loop drawing the same meshes with the
# same shader, in one run, under a virtual display (see bench/WindowBench/MeshBench.cs for the modes).
#   bench/mesh-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS]     (default :99, 300 frames, 5 rounds)
# The modes run interleaved, round after round, so a busy machine weighs on each the same; each mode's figure is
# its median over the rounds. Prints the ratios and the managed memory the engine allocated per frame.
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-99}
frames=${2:-300}
rounds=${3:-5}
out=$(mktemp -d)
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$out"' EXIT
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb=$!
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
dotnet build bench/WindowBench -c Release -o "$out/bin" >"$out/build.log" 2>&1 || { tail -n 20 "$out/build.log"; exit 1; }
run() { DISPLAY=":$n" "$out/bin/WindowBench" "$1" "$frames" 2>/dev/null | grep -v '^ALSA'; }
modes=(raw-meshes engine-meshes engine-meshes-moving raw-instanced engine-instanced engine-instanced-moving)
for round in $(seq 1 "$rounds"); do
    for mode in "${modes[@]}"; do
        r=$(run "$mode")
        v=$(echo "$r" | awk -v m="$mode" '$1 == m && $2 == "fps" { print $3 }')
        b=$(echo "$r" | awk -v m="$mode" '$1 == m && $2 == "bytes-per-frame" { print $3 }')
        echo "round $round: $mode fps $v${b:+ (allocated $b bytes a frame)}"
        echo "$v" >>"$out/$mode"
    done
done
median() { sort -g "$out/$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
awk -v r="$(median raw-meshes)" -v e="$(median engine-meshes)" -v m="$(median engine-meshes-moving)" \
    -v ri="$(median raw-instanced)" -v ei="$(median engine-instanced)" -v mi="$(median engine-instanced-moving)" 'BEGIN {
    printf "2,000 meshes of 24 triangles, median over the rounds:\n"
    printf "  raw Raylib-cs DrawMesh loop: %.1f fps\n  engine, still: %.1f fps (%.2fx)\n  engine, all moving: %.1f fps (%.2fx)\n", r, e, e / r, m, m / r
    printf "one mesh 10,000 times:\n"
    printf "  raw DrawMeshInstanced: %.1f fps\n  engine, still: %.1f fps (%.2fx)\n  engine, all moving: %.1f fps (%.2fx)\n", ri, ei, ei / ri, mi, mi / ri
}'
