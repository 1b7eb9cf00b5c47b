#!/usr/bin/env bash
# Pacing in the window, beside a bare Raylib-cs window (bench/BareWindow): both run at 60 Hz under the
# same kind of X server for the same measured time. The app plays the demo game into its first level
# (bench/idle-level.input: New game, slot 1) and stands there with no input: the idle level. For each:
# the main thread's processor time (from /proc/PID/task/PID/stat) over the measured stretch and the
# spread of frame times. The app's spread over that stretch comes from its frame trace
# (VEYPORT_FRAME_TRACE), read back by `Bench.dll trace`, which also names the step that made each
# uneven frame late and what each step allocated; its closing line covers the whole run (the intro,
# the title and the level's load included). The bare window's figures are its own closing line.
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
    sleep '"$skip"'
    t0=$(date +%s.%N); c0=$(ticks)
    sleep '"$span"'
    t1=$(date +%s.%N); c1=$(ticks)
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

VEYPORT_FRAME_TRACE="$trace" measure "app        " "$lead" "$seconds" \
  .build/app/VeyPort play --phone "$phone" --seconds "$((lead + seconds + 1))" --input bench/idle-level.input
echo "app, the measured stretch:"
dotnet bench/bin/Release/net10.0/Bench.dll trace "$trace" "$((lead * 1000))" | sed "s/^/  /"
if [[ -n "${BEFORE:-}" ]]; then
  before_phone=$(mktemp -d)/phone
  "$before" install --phone "$before_phone" >/dev/null
  "$before" play --headless --frames 30 --phone "$before_phone" >/dev/null
  VEYPORT_FRAME_TRACE="$trace" measure "before     " "$lead" "$seconds" \
    "$before" play --phone "$before_phone" --seconds "$((lead + seconds + 1))" --input bench/idle-level.input
  echo "before, the measured stretch:"
  dotnet bench/bin/Release/net10.0/Bench.dll trace "$trace" "$((lead * 1000))" | sed "s/^/  /"
fi
measure "bare window" 5 "$seconds" .build/bare/BareWindow "$(((seconds + 6) * 60))"
rm -f "$trace"
