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
n=${1:-99}
frames=${2:-300}
rounds=${3:-5}
out=$(mktemp -d)
pictures=${4:-$out}
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$out"' EXIT
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb=$!
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
dotnet build bench/WindowBench -c Release -o "$out/bin" >"$out/build.log" 2>&1 || { tail -n 20 "$out/build.log"; exit 1; }
run() { DISPLAY=":$n" "$out/bin/WindowBench" "$@" 2>/dev/null | grep -v '^ALSA'; }
modes=(raw-skinned engine-skinned)
for round in $(seq 1 "$rounds"); do
    for mode in "${modes[@]}"; do
        r=$(run "$mode" "$frames")
        v=$(echo "$r" | awk -v m="$mode" '$1 == m && $2 == "fps" { print $3 }')
        b=$(echo "$r" | awk -v m="$mode" '$1 == m && $2 == "bytes-per-frame" { print $3 }')
        echo "round $round: $mode fps $v${b:+ (allocated $b bytes a frame)}"
        echo "$v" >>"$out/$mode"
    done
done
median() { sort -g "$out/$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
awk -v r="$(median raw-skinned)" -v e="$(median engine-skinned)" 'BEGIN {
    printf "50 skinned figures of 30 joints, walking, median over the rounds:\n"
    printf "  raw Raylib-cs (UpdateModelAnimation + DrawModel): %.1f fps\n", r
    printf "  engine (animators, bones bent in the vertex stage): %.1f fps\n", e
    printf "  engine / raw: %.2fx\n", e / r
}'
run pose 0 "$pictures/pose"
