#!/usr/bin/env bash
# Processor time, resident memory and first frame of the application beside an empty SDL window of
# the same size (bench/Kelvara.WindowCost), each in its own Xvfb with the software GL it gives.
#   bench/window-costs.sh [SECONDS] [SIZES] [TRACKS]
# SECONDS of measuring after a settling time (default 20); SIZES like "540x960 1080x1920";
# TRACKS: the numbers of playing tracks to measure the application with (default "0 6").
# PUBLISHED=1: both programs built as publish.sh builds the application, instead of as `dotnet run` runs it.
# FIRST_FRAMES=N: instead, start each program N times, interleaved, and give the median first frame.
# Each program keeps the start profile of its last run in $TMPDIR/kelvara-window-cost-{empty,app}.
# Audio goes to SDL's dummy driver, which runs in real time: the mixer works as it would on a device.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}
sizes=${2:-"540x960 1080x1920"}
tracks=${3:-"0 6"}
settle=${SETTLE_SECONDS:-5}
if [ -n "${PUBLISHED:-}" ]; then
    # As publish.sh builds the application: self-contained, one file, its publishing settings. Into an
    # empty folder each time: publishing again over the last one dropped SDL's library from it.
    rm -rf bench/Kelvara.WindowCost/bin/published
    dotnet publish bench/Kelvara.WindowCost -c Release -r linux-x64 --self-contained true -p:PublishSingleFile=true -p:DebugType=none \
        -v q -nologo --artifacts-path bench/Kelvara.WindowCost/obj/published -o bench/Kelvara.WindowCost/bin/published >/dev/null
    program=bench/Kelvara.WindowCost/bin/published/Kelvara.WindowCost
else
    dotnet build bench/Kelvara.WindowCost -c Release -v q -nologo >/dev/null
    program=bench/Kelvara.WindowCost/bin/Release/net10.0/Kelvara.WindowCost
fi
ticks=$(getconf CLK_TCK)

free_display() {
    for n in $(seq 140 199); do
        if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then echo "$n"; return; fi
    done
    echo "no free X display between :140 and :199" >&2
    exit 1
}

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss_mb() { awk '/^VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }

# launch SIZE ARGS...: the program in its own Xvfb of that size, once it has shown its first frame;
# sets xvfb, app and out (its output).
launch() {
    local size=$1; shift
    local display; display=$(free_display)
    Xvfb ":$display" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
    out=$(mktemp)
    DISPLAY=":$display" SDL_AUDIO_DRIVER=dummy "$program" "$@" >"$out" 2>&1 &
    app=$!
    for _ in $(seq 100); do grep -q "First frame shown" "$out" && break; sleep 0.1; done
}

# The seconds from the launched program's start to its first frame shown.
first_shown() { grep -o "First frame shown [0-9.]*" "$out" | awk '{print $4}' || true; }

stop() {
    kill "$app"; wait "$app" 2>/dev/null || true
    kill "$xvfb"; wait "$xvfb" 2>/dev/null || true
    rm -f "$out"
}

# measure LABEL SIZE ARGS...: prints first frame, RSS after settling, CPU share over SECONDS, RSS at the end.
measure() {
    local label=$1 size=$2; shift 2
    launch "$size" "$@"
    local first; first=$(first_shown)
    sleep "$settle"
    local rss_start; rss_start=$(rss_mb "$app")
    local before; before=$(cpu_ticks "$app")
    local t0; t0=$(date +%s.%N)
    sleep "$seconds"
    local after; after=$(cpu_ticks "$app")
    local t1; t1=$(date +%s.%N)
    local rss_end; rss_end=$(rss_mb "$app")
    stop
    local cpu; cpu=$(awk -v a="$after" -v b="$before" -v t="$ticks" -v t0="$t0" -v t1="$t1" 'BEGIN {printf "%.1f", 100 * (a - b) / t / (t1 - t0)}')
    printf "%-14s %-10s first frame %6s s  cpu %6s%%  rss %5s MB at start, %5s MB after %s s\n" "$label" "$size" "${first:-?}" "$cpu" "$rss_start" "$rss_end" "$seconds"
}

# first_frame SIZE ARGS...: one start's first frame.
first_frame() {
    launch "$@"
    first_shown
    stop
}

median() { sort -g | awk '{a[NR]=$1} END {printf "median %s s (%s to %s, %d starts)", a[int((NR+1)/2)], a[1], a[NR], NR}'; }

# One start of each first, so that each starts as on a machine where it ran before (its start profile kept).
first_size=${sizes%% *}
first_frame "$first_size" empty "${first_size%x*}" "${first_size#*x}" >/dev/null
first_frame "$first_size" app "${first_size%x*}" "${first_size#*x}" 0 >/dev/null

if [ -n "${FIRST_FRAMES:-}" ]; then
    for size in $sizes; do
        w=${size%x*}; h=${size#*x}
        empty=(); app=()
        for _ in $(seq "$FIRST_FRAMES"); do
            empty+=("$(first_frame "$size" empty "$w" "$h")")
            app+=("$(first_frame "$size" app "$w" "$h" 0)")
        done
        echo "first frame $size: empty window $(printf '%s\n' "${empty[@]}" | median); application $(printf '%s\n' "${app[@]}" | median)"
    done
    exit 0
fi

for size in $sizes; do
    w=${size%x*}; h=${size#*x}
    measure "empty window" "$size" empty "$w" "$h"
    for n in $tracks; do
        measure "app, $n playing" "$size" app "$w" "$h" "$n"
    done
done
