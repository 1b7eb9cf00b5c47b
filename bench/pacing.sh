#!/usr/bin/env bash
# Pacing in the window, beside a bare Raylib-cs window (bench/BareWindow): both run at 60 Hz under the
# same X server for the same time; for each, the main thread's processor time (from
# /proc/PID/task/PID/stat, sampled from the 5th second to the end, so start-up is left out) and the
# spread of its frame times (its own closing line). The app plays the demo game's first level with no
# input: the idle level.
#   bash bench/pacing.sh [SECONDS]      (default 30)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
seconds=${1:-30}
./veyport help >/dev/null   # builds the app when needed
dotnet build bench/BareWindow -c Release -o .build/bare -nologo -v q >/dev/null
phone=$(mktemp -d)/phone
.build/app/VeyPort install --phone "$phone" >/dev/null
.build/app/VeyPort play --headless --frames 30 --phone "$phone" >/dev/null   # the first run warms the shaders up

# measure LABEL COMMAND...: runs the command in the background, samples its main thread.
measure() {
  local label="$1"
  shift
  xvfb-run -a -s "-screen 0 1600x900x24" bash -c '
    "$@" >/tmp/pacing-$$.txt 2>&1 &
    pid=$!
    ticks() { awk "{ sub(/^.*\\) /, \"\"); print \$12 + \$13 }" /proc/$pid/task/$pid/stat; }
    sleep 5
    t0=$(date +%s.%N); c0=$(ticks)
    sleep '"$((seconds - 7))"'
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

measure "app        " .build/app/VeyPort play --phone "$phone" --seconds "$seconds"
measure "bare window" .build/bare/BareWindow "$((seconds * 60))"
