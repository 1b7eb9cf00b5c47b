#!/usr/bin/env bash
# Install trials: the launcher killed with SIGKILL at random moments of an install, and installs onto
# small disks that fill up part way. After each: a phone with the completion marker must hold every
# file the marker lists (never half-installed, never taken for complete), and the next install must
# succeed and leave nothing behind (no files/game.new, files/game.old or temp files).
#
#   tools/install-trials.sh [KILLS] [SEED]      (defaults: 120 kills, seed 13; the disk trials need root)
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
kills="${1:-120}"
RANDOM="${2:-13}"
app="$here/.build/app/VeyPort"
"$here/veyport" help >/dev/null 2>&1 || { echo "install-trials: the app doesn't build" >&2; exit 1; }
work="$(mktemp -d /tmp/install-trials.XXXXXX)"
trap 'umount "$work/disk" 2>/dev/null; rm -rf "$work"' EXIT
failures=0

# Whether the phone is whole by its marker; "none" when there is no marker.
check() {
  local phone="$1" marker="$1/files/game/installed.txt" line size path bad=0
  [[ -f "$marker" ]] || { echo none; return; }
  while IFS= read -r line; do
    [[ "$line" == file\ * ]] || continue
    line="${line#file }"; size="${line%% *}"; path="${line#* }"
    if [[ ! -f "$phone/$path" ]] || { [[ "$size" != "-" ]] && [[ "$(stat -c %s "$phone/$path")" != "$size" ]]; }; then
      bad=$((bad + 1))
    fi
  done <"$marker"
  ((bad == 0)) && echo whole || echo "half ($bad listed files missing)"
}

leftovers() {
  find "$1" \( -name 'game.new' -o -name 'game.old' -o -name '*.tmp' \) 2>/dev/null | head -3
}

fail() {
  echo "install-trials: $*" >&2
  failures=$((failures + 1))
}

# Kill trials: the same phone throughout, so kills land on first installs and on forced reinstalls.
phone="$work/phone"
states=()
for ((i = 1; i <= kills; i++)); do
  ((i % 10 == 1)) && rm -rf "$phone"
  force=()
  ((RANDOM % 2)) && force=(--force)
  "$app" install --phone "$phone" "${force[@]}" >/dev/null 2>&1 &
  pid=$!
  sleep "0.$(printf '%03d' $((RANDOM % 600)))"
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  state="$(check "$phone")"
  states+=("${state%% *}")
  [[ "$state" == half* ]] && fail "kill $i: the marker is there over a $state phone"
  if ! "$app" install --phone "$phone" >/dev/null 2>&1; then
    fail "kill $i: the next install failed"
  fi
  [[ "$(check "$phone")" == whole ]] || fail "kill $i: after the next install the phone is $(check "$phone")"
  [[ -z "$(leftovers "$phone")" ]] || fail "kill $i: left behind: $(leftovers "$phone")"
done
whole=$(printf '%s\n' "${states[@]}" | grep -c '^whole$')
none=$(printf '%s\n' "${states[@]}" | grep -c '^none$')
echo "kills: $kills installs killed at random moments: $whole whole after the kill, $none not set up, $((kills - whole - none)) half-installed; every next install whole"

# Disk trials: a small tmpfs, too small for the phone at first, grown until the install fits.
if [[ $(id -u) -eq 0 ]] && mkdir -p "$work/disk" && mount -t tmpfs -o size=96k tmpfs "$work/disk" 2>/dev/null; then
  refused=0
  for kb in 96 128 160 192 224 256 288 320 352 384 512; do
    # Emptied first: a tmpfs can't shrink below what it holds.
    rm -rf "${work:?}/disk/"*
    mount -o remount,size=${kb}k "$work/disk" || { fail "disk ${kb} KB: the tmpfs can't be resized"; continue; }
    out="$("$app" install --phone "$work/disk/phone" 2>&1)"
    code=$?
    state="$(check "$work/disk/phone")"
    if ((code != 0)); then
      refused=$((refused + 1))
      [[ "$state" == none ]] || fail "disk ${kb} KB: the install failed ($code) but the phone is $state"
      [[ -d "$work/disk/phone/files/game.new" ]] && fail "disk ${kb} KB: the failed install left files/game.new"
      grep -q "No space left on device" <<<"$out" || fail "disk ${kb} KB: the failure doesn't say the disk is full: $(tail -1 <<<"$out")"
      # The same disk, grown: the next install succeeds over what the failed one left. Room for the
      # phone (about 1 MB) and what making its films writes beside it for a while (about 2 MB).
      mount -o remount,size=8m "$work/disk"
      "$app" install --phone "$work/disk/phone" >/dev/null 2>&1 || fail "disk ${kb} KB: the install after growing the disk failed"
      [[ "$(check "$work/disk/phone")" == whole ]] || fail "disk ${kb} KB: after growing the disk the phone is $(check "$work/disk/phone")"
    else
      [[ "$state" == whole ]] || fail "disk ${kb} KB: the install succeeded but the phone is $state"
    fi
    echo "  disk ${kb} KB: exit $code, phone $state$( ((code != 0)) && echo ": $(grep 'the install stopped' <<<"$out" | cut -c1-150)")"
  done
  echo "disks: $refused of 11 small disks refused the install with a full-disk line and no marker; each then installed whole once grown"
else
  echo "disks: skipped (needs root and a tmpfs mount)"
fi

((failures == 0)) && echo "install-trials: all held" || echo "install-trials: $failures failures"
((failures == 0))
