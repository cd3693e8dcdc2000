#!/usr/bin/env bash
# End to end in the real window, one player: the English face run's player (a new player who
# played the tutorial levels and on, .ci/face.sh) loses a level and takes a second chance for a
# sample advert, then on the main window in the activity's season opens every window from the
# main window and its top bar, chooses a theme, switches the language to Chinese and back and buys
# a pack through the desktop store; then quits, starts again and must find the same progress.
# Every step leaves a picture in OUT/e2e, and OUT/e2e/contact_sheet.png holds them all.
#   usage: .ci/e2e.sh OUT_FOLDER   (after .ci/face.sh OUT_FOLDER; DISPLAY must be set)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$1
dir="$out/e2e"
mkdir -p "$dir/shots"
rm -rf "$dir/data"
cp -r "$out/face_en/data" "$dir/data"
rm -f "$dir/data/.lock"
fail() { echo "e2e: $1"; tail -30 "$2"; exit 1; }
run() { LC_ALL=en_US.UTF-8 LANG=en_US.UTF-8 dotnet run --project src/Quorvel.Desktop --no-build -- --date 2026-12-20 --data-dir "$dir/data" "$@"; }
unlocked() { grep -o '"UnlockLevelIndex":[0-9]*' "$1" | tail -1 | cut -d: -f2; }

level=$(grep -o '"UnlockLevelIndex":[0-9]*' "$out/face_en/play.log" | tail -1 | cut -d: -f2)
[ -n "$level" ] || { echo "e2e: the face run kept no progress"; exit 1; }

# Lost on purpose on the player's own level: the second chance for a video, then lost for good.
run --bot-loses --level "$level" --script tools/ci/e2e_lose.txt --window-shots "$dir/shots/lose" \
  --screenshot "$dir/shots/e2e_lost.png" >"$dir/lose.log" 2>&1 || fail "the lost run failed" "$dir/lose.log"
grep -q "Level $level lost; GameRespawn opens" "$dir/lose.log" || fail "the level was not lost" "$dir/lose.log"
grep -q '"Event":"Ad_Reward_Any_Finish"' "$dir/data/analytics.log" || fail "no sample advert was watched to the end" "$dir/lose.log"

# Every window from the main window, a theme, the language there and back, a purchase.
run --script tools/ci/e2e_tour.txt --window-shots "$dir/shots/tour" --screenshot "$dir/shots/e2e_tour_end.png" \
  >"$dir/tour.log" 2>&1 || fail "the tour failed" "$dir/tour.log"
if grep -q '\[Script\].*not pressed' "$dir/tour.log"; then fail "a button of the tour was not there" "$dir/tour.log"; fi
grep -q '"Event":"IAP_Any_Success"' "$dir/data/analytics.log" || fail "nothing was bought in the desktop store" "$dir/tour.log"
grep -q '"Event":"Change_Theme"' "$dir/data/analytics.log" || fail "no theme was chosen" "$dir/tour.log"
before=$(unlocked "$dir/tour.log")

# Quit, start again: the same progress.
run --frames 900 --screenshot "$dir/shots/e2e_restart.png" >"$dir/restart.log" 2>&1 || fail "the restart failed" "$dir/restart.log"
after=$(unlocked "$dir/restart.log")
[ -n "$before" ] && [ "$before" = "$after" ] || fail "the progress was level '$before' before the restart and '$after' after" "$dir/restart.log"

for f in "$dir"/shots/*.png "$dir"/shots/*/*.png; do python3 .ci/check_png.py "$f" >/dev/null; done
mkdir -p "$dir/sheet"
cp "$out"/face_en/*.png "$dir"/shots/*.png "$dir"/shots/*/*.png "$dir/sheet/" 2>/dev/null || true
dotnet run --project tools/Quorvel.Sheet -- "$dir/sheet" "$dir/contact_sheet.png" 270 >/dev/null
python3 .ci/check_png.py "$dir/contact_sheet.png"
echo "e2e: level $level lost and a second chance watched, every window opened, a theme chosen, the language switched, a pack bought, level $after kept over a restart; pictures in $dir/shots, all of them in $dir/contact_sheet.png"
