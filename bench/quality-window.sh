#!/usr/bin/env bash
# Frame time of the window, uncapped, on the same level at --quality 10 and --quality 1: the scene
# drawn at full size against half the size (a quarter of the pixels), the interface the same.
# Runs under Xvfb (software OpenGL here); each run plays level 1 from a fresh data folder, offline.
# The two settings take turns, ROUNDS times (default 3), so a machine whose load changes affects both
# alike; the figure is the median of each setting's running-phase medians.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$root/src/app" -c Release -v q -nologo >/dev/null
app="$root/src/app/bin/Release/net10.0/lustrava.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
median() { # the running phase's median frame in ms, from the frame figures the app logs at exit
  grep -o 'running [0-9]* frames median [0-9.]*' "$1/lustrava.log" | tail -1 | awk '{print $5}'
}
rounds="${ROUNDS:-3}"
declare -A runs=([10]="" [1]="")
for r in $(seq "$rounds"); do
  for q in 10 1; do
    xvfb-run -a -s "-screen 0 540x960x24" dotnet "$app" --autoplay --levels 1 --offline --max-fps 0 \
      --quality "$q" --data-dir "$work/q$q-$r" >/dev/null
    m="$(median "$work/q$q-$r")"
    runs[$q]="${runs[$q]} $m"
    echo "round $r, quality $q: running median $m ms ($(grep -o 'scene [0-9]* x [0-9]*' "$work/q$q-$r/lustrava.log" | tail -1))"
  done
done
mid() { tr ' ' '\n' <<<"$1" | grep . | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
a="$(mid "${runs[10]}")"; b="$(mid "${runs[1]}")"
awk -v a="$a" -v b="$b" 'BEGIN { printf "median of medians: quality 10 %.2f ms, quality 1 %.2f ms, ratio %.2f\n", a, b, a / b }'
