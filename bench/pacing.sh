#!/usr/bin/env bash
# Pacing in the window, beside a bare Raylib-cs window (bench/BareWindow): both run at 60 Hz under the
# same kind of X server for the same measured time. The app plays the demo game into its first level
# (bench/idle-level.input: New game, slot 1) and stands there with no input: the idle level. For each:
# the main thread's processor time (from /proc/PID/task/PID/stat) over the measured stretch and the
# spread of frame times. The app's spread over that stretch comes from its frame trace
# (VEYPORT_FRAME_TRACE), read back by `Bench.dll trace`, which also names the step that made each
# uneven frame late and what each step allocated; its closing line covers the whole run (the intro,
# the title and the level's load included). For the app also the main thread's processor time (from
# /proc/PID/task/PID/schedstat) and its context switches (from its status) a frame: each divided by the
# trace's frames in the measured stretch, a figure that compares two builds even when one falls behind
# the other's rate. The bare window's figures are its own closing line.
# BEFORE=DIR also measures the app built in another checkout DIR (one whose ./veyport has built it),
# on a phone its own launcher installed, right after this one and before the bare window: the same
# stretch of the same level, so a change is seen beside its base under the same load.
#   bash bench/pacing.sh [SECONDS]      (default 30: the measured stretch)
#   git worktree add /tmp/before main && (cd /tmp/before && ./veyport help) && BEFORE=/tmp/before bash bench/pacing.sh 30
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
seconds=${1:-30}
if [[ -n "${BEFORE:-}" ]]; then
  before="$BEFORE/.build/app/VeyPort"
  [[ -x "$before" ]] || { echo "no app built in $BEFORE (run its ./veyport first)" >&2; exit 1; }
fi
lead=15          # seconds from the app's start to the measured stretch: the level is up by then
./veyport help >/dev/null   # builds the app when needed
dotnet build bench/BareWindow -c Release -o .build/bare -nologo -v q >/dev/null
dotnet build bench -c Release -nologo -v q >/dev/null
phone=$(mktemp -d)/phone
trace=$(mktemp --suffix=.csv)
.build/app/VeyPort install --phone "$phone" >/dev/null
.build/app/VeyPort play --headless --frames 30 --phone "$phone" >/dev/null   # the first run warms the shaders up
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"

# measure LABEL SKIP SECONDS COMMAND...: runs the command under its own X server, samples its main
# thread from SKIP seconds on for SECONDS seconds.
measure() {
  local label="$1" skip="$2" span="$3"
  shift 3
  xvfb-run -a -s "-screen 0 1600x900x24" bash -c '
    "$@" >/tmp/pacing-$$.txt 2>&1 &
    pid=$!
    ticks() { awk "{ sub(/^.*\\) /, \"\"); print \$12 + \$13 }" /proc/$pid/task/$pid/stat; }
    # the main thread: nanoseconds on a processor, then its voluntary and involuntary context switches
    sched() { echo "$(cut -d" " -f1 /proc/$pid/task/$pid/schedstat) $(awk "/ctxt_switches/ { n += \$2 } END { print n }" /proc/$pid/task/$pid/status)"; }
    sleep '"$skip"'
    t0=$(date +%s.%N); c0=$(ticks); s0=$(sched)
    sleep '"$span"'
    t1=$(date +%s.%N); c1=$(ticks); s1=$(sched)
    [[ -z "${PACING_SCHED:-}" ]] || echo "$s0 $s1" >"$PACING_SCHED"
    wait $pid
    cpu=$(awk -v c="$((c1 - c0))" -v t0="$t0" -v t1="$t1" "BEGIN { printf \"%.1f\", c / 100 / (t1 - t0) * 100 }")
    if grep -q "frame times" /tmp/pacing-$$.txt; then
      echo "main thread ${cpu}% of a core; $(grep -E "frame times" /tmp/pacing-$$.txt | tail -n 1)"
    else
      echo "the run failed: $(grep -v ALSA /tmp/pacing-$$.txt | tail -n 3)"
    fi
    rm -f /tmp/pacing-$$.txt
  ' _ "$@" | sed "s/^/$label: /"
}

# stretch: the trace's report from the measured stretch on, then the main thread's processor time and
# context switches over the stretch divided by the frames the trace holds in as long a stretch.
stretch() {
  dotnet bench/bin/Release/net10.0/Bench.dll trace "$trace" "$((lead * 1000))" | sed "s/^/  /"
  awk -F, -v s="$(cat "$sched")" -v from="$((lead * 1000))" -v to="$(((lead + seconds) * 1000))" '
    NR > 1 && $2 >= from && $2 < to { f++ }
    END { split(s, v, " "); if (f > 0) printf "  main thread a frame: %.3f ms of processor time, %.1f context switches (%d frames in the stretch)\n", (v[3] - v[1]) / 1e6 / f, (v[4] - v[2]) / f, f }' "$trace"
}
sched=$(mktemp)
export PACING_SCHED="$sched"
VEYPORT_FRAME_TRACE="$trace" measure "app        " "$lead" "$seconds" \
  .build/app/VeyPort play --phone "$phone" --seconds "$((lead + seconds + 1))" --input bench/idle-level.input
echo "app, the measured stretch:"
stretch
if [[ -n "${BEFORE:-}" ]]; then
  before_phone=$(mktemp -d)/phone
  "$before" install --phone "$before_phone" >/dev/null
  "$before" play --headless --frames 30 --phone "$before_phone" >/dev/null
  VEYPORT_FRAME_TRACE="$trace" measure "before     " "$lead" "$seconds" \
    "$before" play --phone "$before_phone" --seconds "$((lead + seconds + 1))" --input bench/idle-level.input
  echo "before, the measured stretch:"
  stretch
fi
unset PACING_SCHED
measure "bare window" 5 "$seconds" .build/bare/BareWindow "$(((seconds + 6) * 60))"
rm -f "$trace" "$sched"
