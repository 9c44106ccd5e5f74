# What the window bench scripts share; sourced by bench/*-bench.sh from the repository's root.

# window_bench_start DEFAULT_FRAMES [DISPLAY_NUMBER] [FRAMES] [ROUNDS]: sets n (the display number, 99 unless
# given), frames (DEFAULT_FRAMES unless given) and rounds (5 unless given) from the script's arguments; starts Xvfb
# on :$n (stopped, and the temporary folder $out removed, when the script ends), waits for it and builds
# bench/WindowBench in Release into $out/bin. A failed build prints the end of its log and ends the script.
window_bench_start() {
    n=${2:-99}
    frames=${3:-$1}
    rounds=${4:-5}
    out=$(mktemp -d)
    xvfb=
    trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$out"' EXIT
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
    xvfb=$!
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    dotnet build bench/WindowBench -c Release -o "$out/bin" >"$out/build.log" 2>&1 || { tail -n 20 "$out/build.log"; exit 1; }
}

# run MODE [ARGS...]: one run of the bench in MODE over $frames frames on the virtual display; prints its lines
run() { local mode=$1; shift; DISPLAY=":$n" "$out/bin/WindowBench" "$mode" "$frames" "$@" 2>/dev/null | grep -v '^ALSA'; }

# field MODE KEY: the value of the line "MODE KEY VALUE" in what comes in
field() { awk -v m="$1" -v k="$2" '$1 == m && $2 == k { print $3 }'; }

# record_fps ROUND MODE: runs MODE once, prints its frame rate (and what it allocated a frame, where it says) and
# keeps the frame rate in $out/MODE for the median
record_fps() {
    local r v b
    r=$(run "$2")
    v=$(echo "$r" | field "$2" fps)
    b=$(echo "$r" | field "$2" bytes-per-frame)
    echo "round $1: $2 fps $v${b:+ (allocated $b bytes a frame)}"
    echo "$v" >>"$out/$2"
}

# fps_rounds MODE...: the modes run interleaved, round after round, so a busy machine weighs on each the same
fps_rounds() {
    local round mode
    for round in $(seq 1 "$rounds"); do
        for mode in "$@"; do record_fps "$round" "$mode"; done
    done
}

# median NAME: the median of the numbers kept in $out/NAME
median() { sort -g "$out/$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
