#!/bin/bash
# Needs a small tmpfs mounted at $FULL first (root): mount -t tmpfs -o size=2m tmpfs $FULL
# usage: fullrun.sh MODE (kill|term|free) [extra args]
MODE=$1; shift
cd "$(dirname "$0")/../../src/app/bin/Debug/net10.0"
M=${FULL:-/tmp/h23c/full}; D=$M/data; rm -rf $D $M/filler
dotnet lustrava.dll --headless --autoplay --data-dir $D --seed 1 "$@" > ${OUT:-/tmp}/$MODE.out 2>${OUT:-/tmp}/$MODE.err & P=$!
for i in $(seq 1 900); do grep -q 'number=1' ${OUT:-/tmp}/$MODE.out && break; sleep 0.1; done
dd if=/dev/zero of=$M/filler bs=4k 2>/dev/null
sleep 10
case $MODE in
  kill) kill -9 $P ;;
  term) kill -TERM $P ;;
  free) rm $M/filler; sleep 3; kill -TERM $P ;;
esac
wait $P; echo "$MODE rc=$?"
echo "printed: $(grep -c 'level completed' ${OUT:-/tmp}/$MODE.out) lines, last: $(tail -1 ${OUT:-/tmp}/$MODE.out)"
grep -c 'is not saved' ${OUT:-/tmp}/$MODE.err | sed 's/^/levels held: /'
grep -v 'is not saved' ${OUT:-/tmp}/$MODE.err | cut -c1-220 | head -8
rm -f $M/filler
dotnet lustrava.dll --headless --autoplay --offline --levels 1 --data-dir $D --seed 1 | sed 's/^/next run: /'
