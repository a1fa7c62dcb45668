#!/usr/bin/env bash
# Load runs of the stand-in GM server, each on fresh databases and a throwaway PostgreSQL cluster:
#   bench/gm-load.sh compare   SQLite single, PostgreSQL single, PostgreSQL two servers, side by side
#   bench/gm-load.sh hold      two servers on PostgreSQL, steady rate, journal size afterwards
#   bench/gm-load.sh kill      the same, with one server killed (SIGKILL) part way through
#   bench/gm-load.sh reference the reference API (/work/shared/tools/gm-reference, journal on) and the GM
#                              server on one PostgreSQL server, in turn ROUNDS times, and their ratio
# CLIENTS, SECONDS_RUN, INTERVAL_MS, INIT_EVERY, KILL_AFTER and ROUNDS change the defaults below;
# SERVER names another build of the server (a dll) to hold against, REFERENCE the reference's folder,
# POOL each server's (and the reference's) Maximum Pool Size.
set -euo pipefail
cd "$(dirname "$0")/.."

mode=${1:-compare}
clients=${CLIENTS:-200}
seconds=${SECONDS_RUN:-${SECONDS_:-60}}
interval=${INTERVAL_MS:-1000}
init_every=${INIT_EVERY:-10}
kill_after=${KILL_AFTER:-20}
rounds=${ROUNDS:-3}
pool=${POOL:-32}
if [ "$mode" = compare ]; then seconds=${SECONDS_RUN:-20}; interval=${INTERVAL_MS:-0}; fi
if [ "$mode" = reference ]; then seconds=${SECONDS_RUN:-15}; interval=${INTERVAL_MS:-0}; fi

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 2; }
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

dotnet build -c Release src/gm-server -v q -nologo >/dev/null
server=${SERVER:-src/gm-server/bin/Release/net10.0/lustrava-gm-server.dll}
export GmServer__GameId=4711 GmServer__SecretKey=load-secret-$RANDOM GmServer__ConsoleLogging=false GmServer__WatchStdin=false

work=$(mktemp -d /tmp/gm-load.XXXXXX)
chmod 777 "$work"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  as_pg "$bin/pg_ctl" -D "$work/pg" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
as_pg "$bin/initdb" -D "$work/pg" -U gm -A trust -E UTF8 --no-locale >/dev/null
as_pg "$bin/pg_ctl" -D "$work/pg" -l "$work/pg.log" -w \
  -o "-p $port -c listen_addresses=127.0.0.1 -c unix_socket_directories='' -c max_connections=300" start >/dev/null
psql() { "$bin/psql" -h 127.0.0.1 -p "$port" -U gm -At "$@"; }
# CPU seconds so far of the processes named, and of the cluster's backends (alive while pools hold them).
ticks() { awk -v hz="$(getconf CLK_TCK)" '{sub(/^.*\) /, ""); s+=$12+$13+$14+$15} END{print s/hz}' "$@" 2>/dev/null || echo 0; }
cpu_of() { local files=(); for p in "$@"; do files+=("/proc/$p/stat"); done; ticks "${files[@]}"; }
# The postmaster's own and its ended children's time, and its live children's (the pools' backends).
pg_cpu() {
  local pm; pm=$(head -1 "$work/pg/postmaster.pid")
  cpu_of "$pm" $(ps -o pid= --ppid "$pm")
}
# cpu_line REPORT SERVER_CPU PG_CPU: milliseconds of CPU per answered request on each side.
cpu_line() {
  awk -v s="$2" -v p="$3" '/^\// {n+=$2} END{if (n>0) printf "CPU per request: server %.2f ms, PostgreSQL %.2f ms\n", 1000*s/n, 1000*p/n}' "$1"
}

# start_server NAME [--postgres CS]: prints the server's base URL once it listens.
start_server() {
  local dir="$work/$1"; shift
  mkdir -p "$dir"
  dotnet "$server" --data-dir "$dir" --port 0 "$@" >"$dir/out" 2>"$dir/err" &
  pids+=($!)
  echo $! >"$dir/pid"
  for _ in $(seq 100); do
    grep -q '^listening on ' "$dir/out" 2>/dev/null && break
    sleep 0.1
  done
  sed -n 's/^listening on //p' "$dir/out"
}

# run CONFIG: starts that configuration's servers, runs the load, leaves the report in $work/CONFIG.txt.
run() {
  local config=$1 cs="" urls=() verify=()
  case $config in
    sqlite) urls+=(--url "$(start_server sqlite)"); verify=(--verify-data-dir "$work/sqlite") ;;
    pg1|pg2)
      psql -d postgres -c "CREATE DATABASE $config" >/dev/null
      cs="Host=127.0.0.1;Port=$port;Username=gm;Database=$config;Maximum Pool Size=$pool"
      urls+=(--url "$(start_server "$config-a" --postgres "$cs")")
      [ "$config" = pg2 ] && urls+=(--url "$(start_server "$config-b" --postgres "$cs")")
      verify=(--verify-postgres "$cs") ;;
  esac
  local certs=()
  for d in "$work/$config"*/; do certs+=(--root-cert "$d/gm-root-ca.pem"); done
  if [ "$mode" = kill ]; then
    ( sleep "$kill_after"; kill -KILL "$(cat "$work/$config-a/pid")"; echo "killed server a after ${kill_after} s" >&2 ) &
  fi
  local status=0 spids=() pg0
  for d in "$work/$config"*/; do [ -f "$d/pid" ] && spids+=("$(cat "$d/pid")"); done
  pg0=$(pg_cpu)
  dotnet "$server" load "${urls[@]}" "${certs[@]}" --game-id 4711 --clients "$clients" --seconds "$seconds" \
    --interval-ms "$interval" --init-every "$init_every" "${verify[@]}" >"$work/$config.txt" || status=$?
  [ -n "$cs" ] && cpu_line "$work/$config.txt" "$(cpu_of "${spids[@]}")" "$(awk -v a="$(pg_cpu)" -v b="$pg0" 'BEGIN{print a-b}')" >>"$work/$config.txt"
  cat "$work/$config.txt"
  if [ -n "$cs" ]; then
    echo "journal rows: $(psql -d "$config" -c 'SELECT COUNT(*) FROM requests'), bytes: $(psql -d "$config" -c 'SELECT COALESCE(SUM(LENGTH(fields)), 0) FROM requests')"
  fi
  for d in "$work/$config"*/; do [ -f "$d/pid" ] && kill "$(cat "$d/pid")" 2>/dev/null || true; done
  return $status
}

case $mode in
  compare)
    for config in sqlite pg1 pg2; do echo "== $config"; run $config; done
    echo
    printf '%-26s %12s %12s %12s %12s\n' configuration "progress rps" "progress p99" "init rps" "init p99"
    for config in sqlite pg1 pg2; do
      p=$(grep '^/updatePlayerProgress ' "$work/$config.txt"); i=$(grep '^/initialize ' "$work/$config.txt")
      printf '%-26s %12s %12s %12s %12s\n' "$config" "$(echo "$p" | awk '{print $4}')" "$(echo "$p" | awk '{print $7}')" \
        "$(echo "$i" | awk '{print $4}')" "$(echo "$i" | awk '{print $7}')"
    done ;;
  hold|kill) run pg2 ;;
  reference)
    src=${REFERENCE:-/work/shared/tools/gm-reference}
    [ -f "$src/README.md" ] || { echo "no reference API in $src" >&2; exit 2; }
    cp -r "$src" "$work/ref-src"
    (cd "$work/ref-src" && dotnet build -c Release -v q -nologo -o "$work/ref-bin" >/dev/null)
    for r in $(seq "$rounds"); do
      # The reference uses the server's schema: a server started once on its database makes it.
      psql -d postgres -c "CREATE DATABASE ref$r" >/dev/null
      rcs="Host=127.0.0.1;Port=$port;Username=gm;Database=ref$r;Maximum Pool Size=$pool"
      start_server "ref$r-schema" --postgres "$rcs" >/dev/null
      kill "$(cat "$work/ref$r-schema/pid")"; wait "$(cat "$work/ref$r-schema/pid")" 2>/dev/null || true
      # The reference files session data under a key unique over all players (ON CONFLICT (entry_key)), as
      # the server did before keys became each player's own: the lookup index is made unique for it.
      if psql -d "ref$r" -c "SELECT 1 FROM pg_indexes WHERE indexname = 'session_data_key'" | grep -q 1; then
        psql -d "ref$r" -c "DROP INDEX session_data_key; CREATE UNIQUE INDEX session_data_key ON session_data (entry_key)" >/dev/null
      fi
      dotnet "$work/ref-bin/gm-reference.dll" --port 0 --pg "$rcs" --journal 1 \
        --cert "$work/ref$r-schema/gm-server.pem" --key "$work/ref$r-schema/gm-server.key.pem" >"$work/ref$r.out" 2>"$work/ref$r.err" &
      pids+=($!); rpid=$!
      for _ in $(seq 100); do grep -q '^listening on ' "$work/ref$r.out" 2>/dev/null && break; sleep 0.1; done
      echo "== round $r: reference"
      pg0=$(pg_cpu)
      dotnet "$server" load --url "$(sed -n 's/^listening on //p' "$work/ref$r.out")" --root-cert "$work/ref$r-schema/gm-root-ca.pem" \
        --game-id 4711 --clients "$clients" --seconds "$seconds" --interval-ms "$interval" --init-every "$init_every" \
        --verify-postgres "$rcs" >"$work/ref$r.txt" || true
      cpu_line "$work/ref$r.txt" "$(cpu_of "$rpid")" "$(awk -v a="$(pg_cpu)" -v b="$pg0" 'BEGIN{print a-b}')" >>"$work/ref$r.txt"
      cat "$work/ref$r.txt"
      kill "$rpid" 2>/dev/null || true
      echo "== round $r: GM server"
      run pg1 || true
      mv "$work/pg1.txt" "$work/gm$r.txt"
      psql -d postgres -c "DROP DATABASE pg1" >/dev/null
      if [ -n "${BEFORE:-}" ]; then
        echo "== round $r: GM server, build $BEFORE"
        rm -rf "$work"/pg1-*
        this=$server; server=$BEFORE; run pg1 || true; server=$this
        mv "$work/pg1.txt" "$work/before$r.txt"
        psql -d postgres -c "DROP DATABASE pg1" >/dev/null
      fi
    done
    echo
    printf '%-8s %14s %14s %14s %14s %8s %8s\n' round "ref rps" "ref p99 ms" "gm rps" "gm p99 ms" "rps" "p99"
    for r in $(seq "$rounds"); do
      # Requests a second over all endpoints; p99 of progress.
      rr=$(awk '/^\/tracker|^\//{s+=$4} END{print s}' "$work/ref$r.txt"); gr=$(awk '/^\//{s+=$4} END{print s}' "$work/gm$r.txt")
      rp=$(awk '/^\/updatePlayerProgress /{print $7}' "$work/ref$r.txt"); gp=$(awk '/^\/updatePlayerProgress /{print $7}' "$work/gm$r.txt")
      printf '%-8s %14s %14s %14s %14s %8s %8s\n' "$r" "$rr" "$rp" "$gr" "$gp" \
        "$(awk -v a="$gr" -v b="$rr" 'BEGIN{printf "%.2f", a/b}')" "$(awk -v a="$gp" -v b="$rp" 'BEGIN{printf "%.2f", a/b}')"
    done
    if [ -n "${BEFORE:-}" ]; then
      for r in $(seq "$rounds"); do
        rr=$(awk '/^\//{s+=$4} END{print s}' "$work/ref$r.txt"); br=$(awk '/^\//{s+=$4} END{print s}' "$work/before$r.txt")
        rp=$(awk '/^\/updatePlayerProgress /{print $7}' "$work/ref$r.txt"); bp=$(awk '/^\/updatePlayerProgress /{print $7}' "$work/before$r.txt")
        printf '%-8s %14s %14s %14s %14s %8s %8s\n' "$r before" "$rr" "$rp" "$br" "$bp" \
          "$(awk -v a="$br" -v b="$rr" 'BEGIN{printf "%.2f", a/b}')" "$(awk -v a="$bp" -v b="$rp" 'BEGIN{printf "%.2f", a/b}')"
      done
    fi
    echo "(rps: GM server / reference, at least 0.8 wanted; p99: GM server / reference, at most 2 wanted)" ;;
  *) echo "usage: $0 compare|hold|kill|reference" >&2; exit 2 ;;
esac
