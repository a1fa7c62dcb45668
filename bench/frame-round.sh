#!/usr/bin/env bash
# The game's frame cost beside the bare Raylib-cs scene (shared/tools/raylib-baseline), in rounds
# taking turns: the bare program with 171 large meshes (heavy), with 171 small ones (light), then
# the game (two levels, uncapped, offline, seeded). Prints each run's figures and every phase's CPU
# and wall time as a ratio to the bare programs of the same round.
#   BASELINE=/path/to/perf-baseline.dll APPS="new=/path/lustrava.dll old=/other/lustrava.dll" ROUNDS=3 bench/frame-round.sh
# Each app of APPS runs once a round (after the bare programs), so an older build can run beside the new one.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
baseline="${BASELINE:?set BASELINE to the built perf-baseline.dll}"
apps="${APPS:-new=$root/src/app/bin/Release/net10.0/lustrava.dll}"
rounds="${ROUNDS:-3}"
seconds="${SECONDS_BARE:-12}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
xvfb=(xvfb-run -a -s "-screen 0 720x1280x24")

bare() { # name, then environment for the bare program; prints wall median and CPU ms a frame
  local name=$1; shift
  local out
  out="$(env "$@" /usr/bin/time -f "cpu %U %S" "${xvfb[@]}" dotnet "$baseline" 171 "$seconds" 2>&1)"
  local frames median user sys
  frames="$(grep -o 'frames=[0-9]*' <<<"$out" | cut -d= -f2)"
  median="$(grep -o ' median=[0-9.]*' <<<"$out" | cut -d= -f2)"
  read -r user sys < <(grep '^cpu ' <<<"$out" | awk '{print $2, $3}')
  awk -v n="$name" -v f="$frames" -v m="$median" -v u="$user" -v s="$sys" \
    'BEGIN { printf "%s wall %.2f cpu %.2f\n", n, m, (u + s) * 1000 / (f + 30) }'
}

for r in $(seq "$rounds"); do
  echo "round $r: $(uptime | sed 's/.*load average/load average/')"
  heavy="$(bare heavy)"
  light="$(bare light BASE_SIZE=0.5 BASE_SPHERE=8,12)"
  echo "  $heavy"
  echo "  $light"
  for entry in $apps; do
    name="${entry%%=*}"; dll="${entry#*=}"
    dir="$work/$name-$r"
    "${xvfb[@]}" dotnet "$dll" --autoplay --offline --levels 2 --max-fps 0 --seed 7 --data-dir "$dir" \
      --frame-csv "$dir.csv" >/dev/null
    line="$(grep 'window (' "$dir/lustrava.log" | tail -1)"
    echo "  $name: ${line#*window }"
    for phase in running "end zone" "result panel"; do
      grep -o "$phase [0-9]* frames median [0-9.][^;]*cpu [0-9.]* ms" <<<"$line" | head -1 |
        awk -v p="$phase" -v h="$heavy" -v l="$light" '{
          split(h, H, " "); split(l, L, " ")
          n = split($0, w, " "); med = 0; cpu = 0
          for (i = 1; i <= n; i++) { if (w[i] == "median") med = w[i + 1]; if (w[i] == "cpu") cpu = w[i + 1] }
          printf "    %-12s wall %6.2f ms (%.2f x heavy, %.2f x light)  cpu %6.2f ms (%.2f x heavy, %.2f x light)\n",
            p, med, med / H[3], med / L[3], cpu, cpu / H[5], cpu / L[5] }'
    done
  done
done
