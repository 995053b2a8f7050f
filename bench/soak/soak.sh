#!/usr/bin/env bash
# Windowed autoplay soak: runs the game under the autoplay player for a while and prints, once a minute, its
# resident memory, threads and open files, then compares the end with the 15-minute mark (memory within 10 %,
# no growth in threads or open files). Not part of the tests: an hour by default.
#
#   bench/soak/soak.sh [MINUTES] [extra game options...]
#
# Needs DISPLAY (an Xvfb display is fine). Builds Release into a private folder so later builds do not disturb it.
set -euo pipefail

minutes="${1:-60}"
shift || true
interval="${SOAK_INTERVAL:-60}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/duelfield-soak.XXXXXX")"

if [[ -z "${DISPLAY:-}" ]]; then
  echo "soak: DISPLAY is not set (start Xvfb and export DISPLAY)" >&2
  exit 2
fi

dotnet build -c Release "$root/src/DuelField" -o "$work/bin" -v quiet -nologo >/dev/null
"$work/bin/duelfield" --autoplay --frames 0 --data-dir "$work/data" --log-level warning "$@" >"$work/game.out" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null || true' EXIT

sample() {
  local rss threads files
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status")
  threads=$(awk '/^Threads:/ {print $2}' "/proc/$pid/status")
  files=$(find "/proc/$pid/fd" -mindepth 1 -maxdepth 1 2>/dev/null | wc -l)
  echo "$rss $threads $files"
}

echo "soak: pid $pid, $minutes min, a sample every $interval s, files in $work"
printf '%8s %10s %8s %6s  %s\n' "minute" "rss_kib" "threads" "fds" "load"
start=$(date +%s)
end=$((start + minutes * 60))
mark_rss="" mark_threads="" mark_files=""
while (( $(date +%s) < end )); do
  sleep "$interval"
  if ! kill -0 "$pid" 2>/dev/null; then
    echo "soak: the game exited early; its last output:" >&2
    tail -20 "$work/game.out" >&2
    exit 1
  fi
  read -r rss threads files < <(sample)
  minute=$(( ($(date +%s) - start) / 60 ))
  printf '%8s %10s %8s %6s  %s\n' "$minute" "$rss" "$threads" "$files" "$(cut -d' ' -f1-3 /proc/loadavg)"
  if [[ -z "$mark_rss" && $minute -ge 15 ]]; then
    mark_rss=$rss mark_threads=$threads mark_files=$files
  fi
  last_rss=$rss last_threads=$threads last_files=$files
done

if [[ -z "$mark_rss" ]]; then
  echo "soak: shorter than 15 minutes: no comparison with the 15-minute mark"
  exit 0
fi
growth=$(awk -v a="$mark_rss" -v b="$last_rss" 'BEGIN { printf "%.1f", (b - a) * 100 / a }')
echo "soak: at 15 min rss ${mark_rss} KiB, threads ${mark_threads}, fds ${mark_files}; at the end rss ${last_rss} KiB (${growth} %), threads ${last_threads}, fds ${last_files}"
verdict=ok
awk -v g="$growth" 'BEGIN { exit !(g > 10 || g < -10) }' && verdict="memory moved more than 10 %"
# The thread pool adds and retires a few workers on its own: growth means more than that.
(( last_threads > mark_threads + 4 )) && verdict="threads grew"
(( last_files > mark_files + 2 )) && verdict="open files grew"
echo "soak: $verdict"
[[ "$verdict" == ok ]]
