#!/usr/bin/env bash
# The game's face in English and Chinese (the two languages run side by side). A new player's run
# played by the bot: the start window, the three tutorials (play, hint, freeze) each pictured once
# typed out, levels in play with the HUD (combo bar, stars flying to the counter), every window on
# the way up to and past the win of level 5 (win, star claim, model progress, new models, pre-level
# props, coin claim); then a start on the kept progress, which lands on the main window; then a
# level lost on purpose: the second-chance and failure windows. Every picture must show more than
# one colour, and the Chinese pictures must differ from the English.
#   usage: .ci/face.sh OUT_FOLDER   (DISPLAY must be set)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$1
fail() { echo "face ($1): $2"; tail -30 "$3"; exit 1; }

face() {
  local lang=$1 dir="$out/face_$1" loc
  mkdir -p "$dir"
  if [ "$lang" = zh ]; then loc=zh_CN.UTF-8; else loc=en_US.UTF-8; fi
  run() { LC_ALL=$loc LANG=$loc dotnet run --project src/Quorvel.Desktop --no-build -- "$@"; }

  run --bot --frames 9000 --script .ci/face_play.txt --window-shots "$dir" \
    --screenshot "$dir/last.png" --data-dir "$dir/data" >"$dir/play.log" 2>&1 || fail $lang "the played run failed" "$dir/play.log"
  grep -q "Level 5 won; CoinClaim opens" "$dir/play.log" || fail $lang "level 5 was not won into its claim windows" "$dir/play.log"
  grep -q "Tutorial 1003 closed, completed" "$dir/play.log" || fail $lang "the freeze tutorial was not completed" "$dir/play.log"
  for w in Start Game GameWin StarClaim NewModelPreview NewModel GameStart CoinClaim; do
    python3 .ci/check_png.py "$dir/Window_$w.png"
  done
  for g in Guide_Play_1 Guide_Hint_1 Guide_FreezeTime_1; do python3 .ci/check_png.py "$dir/$g.png"; done
  # The timed shots of play may land on a screen fade between levels (one colour); most must not.
  local drawn=0
  for p in start play_1 play_2 play_3 play_4 play_a play_b play_c play_d play_e play_f; do
    [ -f "$dir/$p.png" ] || fail $lang "no $p.png" "$dir/play.log"
    if python3 .ci/check_png.py "$dir/$p.png"; then drawn=$((drawn + 1)); fi
  done
  [ $drawn -ge 9 ] || fail $lang "only $drawn of the 11 timed shots show the game" "$dir/play.log"

  # Started again on the kept progress: the main window, after the start window's least time.
  run --frames 720 --screenshot "$dir/main.png" --data-dir "$dir/data" >"$dir/main.log" 2>&1 || fail $lang "the returning start failed" "$dir/main.log"
  python3 .ci/check_png.py "$dir/main.png"

  # Lost on purpose: the second chance is declined once its close button takes taps, then the failure window.
  run --bot-loses --level 6 --frames 1500 --window-shots "$dir/lost" --data-dir "$dir/lost/data" >"$dir/lost.log" 2>&1 || fail $lang "the lost run failed" "$dir/lost.log"
  grep -q "Level 6 lost; GameRespawn opens" "$dir/lost.log" || fail $lang "the lost level opened no second-chance window" "$dir/lost.log"
  for w in GameRespawn GameFail; do python3 .ci/check_png.py "$dir/lost/Window_$w.png"; done
}

# Each language on a display of its own: a window opening on a shared display takes the focus from
# the other, and a game that loses the focus pauses (its bot would wait for good).
own=$((${DISPLAY#:} + 1))
while [ -e /tmp/.X$own-lock ]; do own=$((own + 1)); done
Xvfb :$own -screen 0 1280x1024x24 >/dev/null 2>&1 & xvfb_zh=$!
trap 'kill $xvfb_zh 2>/dev/null || true' EXIT
sleep 2
face en > "$out/face_en.txt" 2>&1 & en=$!
DISPLAY=:$own face zh > "$out/face_zh.txt" 2>&1 & zh=$!
ok=0
wait $en || { cat "$out/face_en.txt"; ok=1; }
wait $zh || { cat "$out/face_zh.txt"; ok=1; }
[ $ok = 0 ] || exit 1
for p in main.png Window_GameWin.png lost/Window_GameFail.png Guide_Hint_1.png; do
  if cmp -s "$out/face_en/$p" "$out/face_zh/$p"; then echo "face: the Chinese $p looks the same as the English one"; exit 1; fi
done
echo "face screenshots in $out/face_en and $out/face_zh"
