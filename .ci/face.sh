#!/usr/bin/env bash
# The game's face in English and Chinese, as a new player and then as a returning one: the
# start window, levels in play with the HUD (combo bar, stars flying to the counter), and the
# main window a returning player lands on. Every picture must show more than one colour, and
# the Chinese main window must differ from the English one.
#   usage: .ci/face.sh OUT_FOLDER   (DISPLAY must be set)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$1
for lang in en zh; do
  dir="$out/face_$lang"
  mkdir -p "$dir"
  if [ "$lang" = zh ]; then loc=zh_CN.UTF-8; else loc=en_US.UTF-8; fi
  LC_ALL=$loc LANG=$loc dotnet run --project src/Quorvel.Desktop --no-build -- --bot --frames 2100 \
    --script .ci/face_play.txt --screenshot "$dir/last.png" --data-dir "$dir/data" >"$dir/play.log" 2>&1 \
    || { echo "face ($lang): the played run failed"; tail -30 "$dir/play.log"; exit 1; }
  grep -q "Level 3 won" "$dir/play.log" || { echo "face ($lang): the bot did not reach the levels with stars"; tail -30 "$dir/play.log"; exit 1; }
  # Started again on the kept progress: the main window, after the start window's least time.
  LC_ALL=$loc LANG=$loc dotnet run --project src/Quorvel.Desktop --no-build -- --frames 720 \
    --screenshot "$dir/main.png" --data-dir "$dir/data" >"$dir/main.log" 2>&1 \
    || { echo "face ($lang): the returning start failed"; tail -30 "$dir/main.log"; exit 1; }
  for p in start play_1 play_2 play_3 play_4 play_a play_b play_c play_d play_e play_f main; do python3 .ci/check_png.py "$dir/$p.png"; done
done
if cmp -s "$out/face_en/main.png" "$out/face_zh/main.png"; then echo "face: the Chinese main window looks the same as the English one"; exit 1; fi
echo "face screenshots in $out/face_en and $out/face_zh"
