#!/usr/bin/env bash
# Starts the real window COUNT times in a row on DISPLAY, three frames each, each right after
# another copy was killed mid-start; fails on the first exit code other than 0 and prints that
# run's output. Then one start on a display that goes away after the game has looked at it
# must end with exit code 1 and one line, not a crash.
#   usage: .ci/launch_loop.sh DISPLAY COUNT      e.g. .ci/launch_loop.sh :99 30
set -uo pipefail
cd "$(dirname "$0")/.."

if [ $# -ne 2 ] || ! [[ "$2" =~ ^[0-9]+$ ]]; then
  echo "usage: $0 DISPLAY COUNT" >&2
  exit 2
fi
display=$1
count=$2
bin=src/Quorvel.Desktop/bin/Debug/net10.0/Quorvel
if [ ! -x "$bin" ]; then
  dotnet build src/Quorvel.Desktop -v quiet -nologo >/dev/null || { echo "launch loop: the game does not build" >&2; exit 1; }
fi

work=$(mktemp -d)
proxy=
cleanup() {
  [ -n "$proxy" ] && kill "$proxy" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

for i in $(seq 1 "$count"); do
  # A copy killed while it starts, as when a previous run is cut short.
  DISPLAY=$display "$bin" --data-dir "$work/killed$i" >/dev/null 2>&1 &
  victim=$!
  sleep "0.$((RANDOM % 4 + 1))"
  kill -9 "$victim" 2>/dev/null
  wait "$victim" 2>/dev/null

  DISPLAY=$display "$bin" --frames 3 --data-dir "$work/run$i" >"$work/out$i.log" 2>&1
  code=$?
  if [ $code -ne 0 ]; then
    echo "launch loop: run $i of $count on $display ended with exit code $code; its output:"
    cat "$work/out$i.log"
    exit 1
  fi
done
echo "launch loop: $count of $count starts on $display ended with exit code 0"

# A display that answers the game's own look and refuses every later connection.
real=${display#:}
real=${real%%.*}
if ! [[ "$real" =~ ^[0-9]+$ ]] || [ ! -S "/tmp/.X11-unix/X$real" ] || ! command -v python3 >/dev/null; then
  echo "launch loop: no local X socket for $display (or no python3); the vanishing-display start is skipped"
  exit 0
fi
fake=150
while [ -e "/tmp/.X$fake-lock" ] || [ -e "/tmp/.X11-unix/X$fake" ]; do fake=$((fake + 1)); done
python3 - "$fake" "$real" <<'EOF' &
import os, socket, sys, threading
fake, real = sys.argv[1], sys.argv[2]
path = f"/tmp/.X11-unix/X{fake}"
srv = socket.socket(socket.AF_UNIX)
srv.bind(path)
srv.listen(8)
def pump(a, b):
    try:
        while data := a.recv(65536):
            b.sendall(data)
    except OSError:
        pass
    for s in (a, b):
        try: s.shutdown(socket.SHUT_RDWR)
        except OSError: pass
first = True
try:
    while True:
        c, _ = srv.accept()
        if not first:
            c.close()
            continue
        first = False
        u = socket.socket(socket.AF_UNIX)
        u.connect(f"/tmp/.X11-unix/X{real}")
        threading.Thread(target=pump, args=(c, u), daemon=True).start()
        threading.Thread(target=pump, args=(u, c), daemon=True).start()
finally:
    os.unlink(path)
EOF
proxy=$!
for _ in $(seq 1 50); do [ -S "/tmp/.X11-unix/X$fake" ] && break; sleep 0.1; done
DISPLAY=:$fake "$bin" --frames 3 --data-dir "$work/vanish" >"$work/vanish.log" 2>&1
code=$?
kill "$proxy" 2>/dev/null
wait "$proxy" 2>/dev/null
proxy=
rm -f "/tmp/.X11-unix/X$fake"
lines=$(grep -c . "$work/vanish.log")
if [ $code -ne 1 ] || [ "$lines" -ne 1 ] || ! grep -q "Could not open a window" "$work/vanish.log"; then
  echo "launch loop: a start on a display that went away ended with exit code $code (wanted 1 and one line); its output:"
  cat "$work/vanish.log"
  exit 1
fi
echo "launch loop: a display that went away after the check gave: $(cat "$work/vanish.log")"
