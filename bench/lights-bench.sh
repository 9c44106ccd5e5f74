#!/usr/bin/env bash
# The point-light window bench: 2,000 meshes under 30 moving point lights drawn with the point-lit shader,
# against the same meshes drawn unlit, in one run under a virtual display (see bench/WindowBench/PointLightBench.cs).
#   bench/lights-bench.sh [DISPLAY_NUMBER] [FRAMES] [ROUNDS]     (default :99, 300 frames, 5 rounds)
# The two modes run interleaved, round after round; each figure is the median over the rounds.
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
for round in $(seq 1 "$rounds"); do
    for mode in lights-unlit lights-pointlit; do
        r=$(run "$mode")
        v=$(echo "$r" | awk -v m="$mode" '$1 == m && $2 == "fps" { print $3 }')
        b=$(echo "$r" | awk -v m="$mode" '$1 == m && $2 == "bytes-per-frame" { print $3 }')
        echo "round $round: $mode fps $v (allocated $b bytes a frame)"
        echo "$v" >>"$out/$mode"
    done
done
median() { sort -g "$out/$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
awk -v u="$(median lights-unlit)" -v l="$(median lights-pointlit)" 'BEGIN {
    printf "2,000 meshes under 30 moving point lights, median over the rounds:\n"
    printf "  unlit: %.1f fps\n  point-lit: %.1f fps (%.2fx the unlit frame rate)\n", u, l, l / u
}'
