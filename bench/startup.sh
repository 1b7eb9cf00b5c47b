#!/usr/bin/env bash
# Process start to the level's first frame: installs the demo game on a fresh phone, finds the first
# frame count at which the level scene has loaded (headless, paced at 500 Hz so pacing hardly counts),
# then times whole runs of the app up to that frame plus one. The figure is an upper bound: it includes
# process start, the runtime's JIT, the start sequence, the bundle opens, the level load and a clean quit.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
./veyport help >/dev/null   # builds the app when needed
app=.build/app/VeyPort
phone=$(mktemp -d)/phone
$app install --phone "$phone" >/dev/null
$app play --headless --frames 1 --phone "$phone" >/dev/null   # first run: warms the shader cache
frames=0
for n in $(seq 4 80); do
  $app play --headless --frames "$n" --hz 500 --phone "$phone" >/dev/null
  if grep -q "scene forest" "$phone/files/Player.log"; then frames=$((n + 2)); break; fi
done
((frames > 0)) || { echo "the level never loaded" >&2; exit 1; }
runs=${RUNS:-10}
total=0
for i in $(seq 1 "$runs"); do
  s=$(date +%s%N)
  $app play --headless --frames "$frames" --hz 500 --phone "$phone" >/dev/null
  e=$(date +%s%N)
  total=$((total + (e - s) / 1000000))
done
echo "process start to the level's first frame (frame $frames): $((total / runs)) ms on average over $runs runs"
