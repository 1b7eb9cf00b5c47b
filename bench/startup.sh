#!/usr/bin/env bash
# Start-up beside its floors, each pair timed in the same run (absolute times on a shared machine are
# noisy; the ratios are the figures):
#   headless: `VeyPort play --headless --frames 1` on an installed phone  vs  an empty console app
#   window:   process start to the title screen's first frame in the window vs the bare Raylib-cs window
#             (a scripted press at frame 12 skips the logos before it, as a player's press does)
#             (bench/BareWindow, opening and drawing one frame), under one Xvfb server started here when
#             there is no display
# All three apps are published alike (Release, ReadyToRun, framework-dependent, no managed event
# sources). Each run is a whole process, start to exit; the figure is the median of RUNS runs (default
# 15), the peers' runs interleaved with the app's so that machine load falls on both sides alike.
# BEFORE=DIR also times the app built in another checkout DIR (one whose ./veyport has built it, for
# example an earlier commit's), interleaved with the rest, so that a change is measured against what it
# changed in one session.
#   bash bench/startup.sh            RUNS=31 bash bench/startup.sh
#   git worktree add /tmp/before HEAD~1 && (cd /tmp/before && ./veyport help) && BEFORE=/tmp/before bash bench/startup.sh
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
./veyport help >/dev/null   # builds the app when needed
app=.build/app/VeyPort
before=
if [[ -n "${BEFORE:-}" ]]; then
  before="$BEFORE/.build/app/VeyPort"
  [[ -x "$before" ]] || { echo "no app built in $BEFORE (run its ./veyport first)" >&2; exit 1; }
fi
peers=.build/bench-startup
rid=linux-x64; [[ "$(uname -m)" == aarch64 ]] && rid=linux-arm64
for p in EmptyApp BareWindow; do
  dotnet publish "bench/$p/$p.csproj" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$peers/$p" -nologo -v q >/dev/null
done
runs=${RUNS:-15}

xvfb_pid=
cleanup() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [[ -z "${DISPLAY:-}" ]]; then
  for n in $(seq 90 130); do [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] || break; done
  Xvfb ":$n" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [[ -e /tmp/.X11-unix/X$n ]] && break; sleep 0.1; done
fi

phone=$(mktemp -d)/phone
$app install --phone "$phone" >/dev/null
log="$phone/files/Player.log"
# The first run warms the shader cache up, as a player's first run does; every timed run is a later one.
$app play --frames 600 --phone "$phone" >/dev/null 2>&1
# The frame in which the title screen is asked for varies by a frame or so with the start's file reads:
# the latest of five runs is taken, and the title is built and drawn in the frame after it. A run that
# asks earlier shows the title a frame longer, which counts against the app.
skip=$(mktemp)
printf 'frame 12 key Space down\nframe 16 key Space up\n' >"$skip"
title_frame() {
  local asked=0 f
  for _ in 1 2 3 4 5; do
    for f in $(seq 2 40); do
      "$1" play --frames "$f" --input "$skip" --phone "$phone" >/dev/null 2>&1 || true
      if grep -q "scene title" "$log"; then ((f > asked)) && asked=$f; break; fi
    done
  done
  ((asked > 0)) || { echo "the title screen was never asked for by $1" >&2; exit 1; }
  echo $((asked + 1))
}
level=$(title_frame "$app")
before_level=
if [[ -n "$before" ]]; then before_level=$(title_frame "$before"); fi

ms() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1; e=$(date +%s%N); echo $(((e - s) / 1000000)); }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR + 1) / 2)]}'; }
declare -a app_h peer_h app_w peer_w before_h before_w
# A window run that asked for the title a frame later than the trials did (a loaded machine) ends
# before the title is drawn: it is not counted and is run again, at most RUNS more times in all.
missed=0
took=
window() {
  while true; do
    took=$(ms "$1" play --frames "$2" --input "$skip" --phone "$phone")
    if grep -q "scene title" "$log"; then return; fi
    missed=$((missed + 1))
    ((missed <= runs)) || { echo "window runs keep missing the title screen in $2 frames" >&2; exit 1; }
  done
}
for i in $(seq 1 "$runs"); do
  peer_h+=("$(ms "$peers/EmptyApp/EmptyApp")")
  app_h+=("$(ms "$app" play --headless --frames 1 --phone "$phone")")
  if [[ -n "$before" ]]; then before_h+=("$(ms "$before" play --headless --frames 1 --phone "$phone")"); fi
  peer_w+=("$(ms "$peers/BareWindow/BareWindow" 1)")
  window "$app" "$level"
  app_w+=("$took")
  if [[ -n "$before" ]]; then window "$before" "$before_level"; before_w+=("$took"); fi
done
ah=$(printf '%s\n' "${app_h[@]}" | median); ph=$(printf '%s\n' "${peer_h[@]}" | median)
aw=$(printf '%s\n' "${app_w[@]}" | median); pw=$(printf '%s\n' "${peer_w[@]}" | median)
echo "headless play --frames 1: $ah ms; empty console app: $ph ms; ratio $(awk "BEGIN {printf \"%.2f\", $ah / $ph}") (median of $runs)"
echo "window, start to the title screen's first frame (frame $level): $aw ms; bare window, one frame: $pw ms; ratio $(awk "BEGIN {printf \"%.2f\", $aw / $pw}") (median of $runs; $missed runs that missed the title run again)"
if [[ -n "$before" ]]; then
  bh=$(printf '%s\n' "${before_h[@]}" | median); bw=$(printf '%s\n' "${before_w[@]}" | median)
  echo "before ($BEFORE): headless $bh ms, ratio $(awk "BEGIN {printf \"%.2f\", $bh / $ph}"); window (frame $before_level) $bw ms, ratio $(awk "BEGIN {printf \"%.2f\", $bw / $pw}")"
fi
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
