#!/usr/bin/env bash
# The window bench: our backend drawing 2,000 sprites against a plain Raylib-cs loop drawing the same quads,
# in one run, under a virtual display. Prints each fps and the ratios.
#   bench/window-bench.sh [DISPLAY_NUMBER] [FRAMES]     (default :99 and 600 frames)
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-99}
frames=${2:-600}
out=$(mktemp -d)
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$out"' EXIT
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb=$!
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
dotnet build bench/WindowBench -c Release -o "$out/bin" >"$out/build.log" 2>&1 || { tail -n 20 "$out/build.log"; exit 1; }
fps() { DISPLAY=":$n" "$out/bin/WindowBench" "$1" "$frames" 2>/dev/null | grep -v '^ALSA' | awk -v m="$1" '$1 == m && $2 == "fps" { print $3 }'; }
# interleaved, twice, so a busy machine weighs on each the same
declare -A sum
for round in 1 2; do
    for mode in raw-point raw-bilinear engine; do
        v=$(fps "$mode")
        echo "round $round: $mode fps $v"
        sum[$mode]=$(awk -v a="${sum[$mode]:-0}" -v b="$v" 'BEGIN { print a + b }')
    done
done
awk -v p="${sum[raw-point]}" -v b="${sum[raw-bilinear]}" -v e="${sum[engine]}" 'BEGIN {
    printf "raw Raylib-cs, point sampling:    %.1f fps\n", p / 2
    printf "raw Raylib-cs, bilinear sampling: %.1f fps\n", b / 2
    printf "engine:                           %.1f fps\n", e / 2
    printf "engine / raw bilinear: %.2fx   engine / raw point: %.2fx\n", e / b, e / p
}'
