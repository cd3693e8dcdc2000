#!/usr/bin/env bash
# The cost of a level frame against the floor of this machine: the real window at level 200 and
# an empty window that only clears (same window flags), back to back, both uncapped. Prints the
# p50 ratio and the level's p99. Runs under Xvfb, started on a free display unless DISPLAY is set.
#   usage: bench/frame-ratio.sh            FRAMES=1200 SIZE=1080x1920 bench/frame-ratio.sh
# The figure files are kept in the folder printed at the end.
set -euo pipefail
cd "$(dirname "$0")/.."

frames=${FRAMES:-900}
size=${SIZE:-540x960}
out=$(mktemp -d)
xvfb=
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "frame-ratio: no DISPLAY and no Xvfb (apt-get install xvfb)" >&2; exit 1; }
  disp=95
  while [ -e /tmp/.X$disp-lock ]; do disp=$((disp + 1)); done
  Xvfb :$disp -screen 0 1280x2048x24 >"$out/xvfb.log" 2>&1 &
  xvfb=$!
  export DISPLAY=:$disp
  for _ in $(seq 50); do [ -e /tmp/.X11-unix/X$disp ] && break; sleep 0.1; done
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release -v quiet -nologo src/Quorvel.Desktop >/dev/null
dotnet build -c Release -v quiet -nologo bench/Quorvel.EmptyWindow >/dev/null

dotnet run -c Release --no-build --project bench/Quorvel.EmptyWindow -- \
  --frames "$frames" --uncapped --size "$size" --frame-stats "$out/empty.txt" >/dev/null
dotnet run -c Release --no-build --project src/Quorvel.Desktop -- \
  --level 200 --frames "$frames" --uncapped --size "$size" --data-dir "$out/data" \
  --frame-stats "$out/level200.txt" >"$out/level200.log" 2>&1 || { tail -20 "$out/level200.log"; exit 1; }

# "frame_ms p50 A p95 B p99 C max D mean E"
field() { awk -v k="$2" '$1 == "frame_ms" { for (i = 2; i < NF; i++) if ($i == k) print $(i + 1) }' "$1"; }
stat() { awk -v n="$2" '$1 == n { print $3 }' "$1"; }
e50=$(field "$out/empty.txt" p50); e99=$(field "$out/empty.txt" p99)
g50=$(field "$out/level200.txt" p50); g99=$(field "$out/level200.txt" p99)
[ -n "$g50" ] && [ "$(awk '$1 == "frames" { print $2 }' "$out/level200.txt")" != 0 ] \
  || { echo "frame-ratio: level 200 never became playable within $frames frames"; tail -20 "$out/level200.log"; exit 1; }

echo "load: $(uptime | sed 's/.*load average: //')"
echo "empty window: p50 $e50 ms, p99 $e99 ms"
echo "level 200:    p50 $g50 ms, p99 $g99 ms ($(stat "$out/level200.txt" triangles) triangles, $(stat "$out/level200.txt" draw_calls) draws per frame)"
awk -v g="$g50" -v e="$e50" -v p="$g99" 'BEGIN {
  printf "p50 ratio: %.1fx the empty frame (aim: 3x or less)\n", g / e
  printf "level 200 p99: %.2f ms (%s 16.7 ms, 60 frames a second)\n", p, (p <= 16.7 ? "within" : "over")
}'
grep -h '^\[Startup\]' "$out/level200.log" | tr '\n' ' '; echo
echo "figures in $out"
