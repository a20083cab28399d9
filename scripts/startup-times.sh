#!/usr/bin/env bash
# Times whole runs of a command from process start to exit, N times after one warm-up run, and prints the
# median and the worst in milliseconds. With --frames 1 the game ends right after its first presented frame,
# so the figure is process start to first picture plus the shutdown (the final save).
#   scripts/startup-times.sh 10 ./Kestrune --frames 1
set -euo pipefail
runs="$1"; shift
"$@" >/dev/null 2>&1 || { echo "startup-times: the command failed: $*" >&2; exit 1; }
times=()
for _ in $(seq "$runs"); do
  start=$(date +%s%N)
  "$@" >/dev/null 2>&1
  end=$(date +%s%N)
  times+=($(( (end - start) / 1000000 )))
done
sorted=($(printf '%s\n' "${times[@]}" | sort -n))
count=${#sorted[@]}
if (( count % 2 )); then median=${sorted[count / 2]}; else median=$(( (sorted[count / 2 - 1] + sorted[count / 2]) / 2 )); fi
echo "median ${median} ms, worst ${sorted[count - 1]} ms, best ${sorted[0]} ms (${count} runs)"
