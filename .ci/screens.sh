#!/usr/bin/env bash
# The screen gallery: every screen of the game in a known state, in every language and window shape, as PNG
# files and contact sheets, in one run under Xvfb. Anyone changing a screen runs it and looks at the sheets.
#
#   .ci/screens.sh                  every screen x language x layout, into a temporary folder (named at the end)
#   SHOTS_DIR=DIR                   keep the pictures in DIR: LANG-LAYOUT-NAME.png and contact-LAYOUT-LANG.png
#   ONLY=lobby,options              only these screens (names of the table below)
#   LANGS="es"  LAYOUTS="tall"      only these languages, these layouts
#   JOBS=N                          pictures taken at once, each worker on its own Xvfb (default: half the cores, 2 to 8)
#
# Each picture is checked: a PNG of the window's size that is not (nearly) one flat colour, and for a --show
# screen a log that says the screen was opened. Needs a Debug build; .ci/run calls it after the tests.
# A screen is added with a row here and, for a card or popup, an entry of ScreenGallery (--show NAME).
set -euo pipefail
cd "$(dirname "$0")/.."

languages=(${LANGS:-en es})
# name | width | height | flags: a phone upright, a desktop window, a phone with a notch and rounded corners
layouts_all=(
  "tall|540|960|"
  "wide|1400|900|"
  "notch|540|960|--safe-area 80,60,40,40"
)
# name | frames | cleared tutorial (1/0) | flags
screens=(
  "first-launch|300|0|"
  "tutorial|560|0|"
  "lobby|330|1|--show lobby"
  "options|330|1|--show options"
  "credits|330|1|--show credits"
  "remove-ads|330|1|--show remove-ads"
  "quit|330|1|--show quit"
  "ranks|330|1|--show ranks"
  "no-connection|330|1|--show no-connection"
  "search|360|1|--show search"
  "collection|360|1|--show collection"
  "offer|360|1|--show offer"
  "result-win|330|1|--show result-win"
  "result-lose|330|1|--show result-lose"
  "result-draw|330|1|--show result-draw"
  "result-boss-down|330|1|--show result-boss-down"
  "result-line-broke|330|1|--show result-line-broke"
  "knock-out|235|1|--show knock-out"
  "last-shot|235|1|--show last-shot"
  "turn-cue|236|1|--show turn-cue"
  "video|330|1|--show video"
  "review|330|1|--show review"
  "room|330|1|--show room"
  "room-open|330|1|--show room-open"
  "rematch|360|1|--show rematch"
  "collection-trails|380|1|--show collection-trails"
  "collection-bricks|380|1|--show collection-bricks"
  "collection-badges|380|1|--show collection-badges"
  "store-reset|330|1|--show store-reset"
  "practice|420|1|--practice"
  "practice-aim|420|1|--practice --demo-aim 62"
  "practice-aim-double|420|1|--practice --demo-aim 118,double"
  "match-versus|1500|1|--bot pvp --seed 3"
  "match-coop|1500|1|--bot pve --seed 4"
  "match-colour-blind|1500|1|--bot pvp --seed 3 --colour-blind"
)


out=${SHOTS_DIR:-$(mktemp -d)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
dll=$PWD/src/Desktop/bin/Debug/net10.0/BrickDuel.dll
[ -f "$dll" ] || { echo "screens: $dll is missing (dotnet build BrickDuel.sln first)"; exit 1; }

layouts=()
for row in "${layouts_all[@]}"; do
  [ -z "${LAYOUTS:-}" ] || [[ " $LAYOUTS " == *" ${row%%|*} "* ]] && layouts+=("$row")
done
rows=()
for row in "${screens[@]}"; do
  [ -z "${ONLY:-}" ] || [[ ",$ONLY," == *",${row%%|*},"* ]] && rows+=("$row")
done
[ ${#rows[@]} -gt 0 ] && [ ${#layouts[@]} -gt 0 ] || { echo "screens: nothing matches ONLY=${ONLY:-} LAYOUTS=${LAYOUTS:-}"; exit 1; }

jobs_file="$out/.jobs"
: >"$jobs_file"
for layout in "${layouts[@]}"; do
  for lang in "${languages[@]}"; do
    for row in "${rows[@]}"; do echo "$lang|$layout|$row" >>"$jobs_file"; done
  done
done
total=$(wc -l <"$jobs_file")
cores=$(nproc)
jobs=${JOBS:-$(( cores / 2 < 2 ? 2 : (cores / 2 > 8 ? 8 : cores / 2) ))}

# check FILE WIDTH HEIGHT: a PNG of the window's size that is not (nearly) one flat colour, counted on a 96x96 point sample
check() {
  local format w h colours
  read -r format w h < <(identify -format '%m %w %h\n' "$1[0]")
  colours=$(convert "$1[0]" -alpha off -sample '96x96!' -format '%k' info:)
  [ "$format" = PNG ] || { echo "not a PNG"; return 1; }
  [ "$w" = "$2" ] && [ "$h" = "$3" ] || { echo "${w}x${h}, not the window's ${2}x${3}"; return 1; }
  [ "$colours" -gt 8 ] || { echo "(nearly) one flat colour"; return 1; }
}

# shoot JOB: one picture, in a fresh data folder; a failure is one line in $out/.failed
shoot() {
  local lang layout lw lh lflags name frames cleared flags
  IFS='|' read -r lang layout lw lh lflags name frames cleared flags <<<"$1"
  local shot="$lang-$layout-$name" data="$out/data/$lang-$layout-$name"
  rm -rf "$data"
  mkdir -p "$data"
  echo "{\"width\": $lw, \"height\": $lh}" >"$data/window.json"
  local extra=()
  # the colour-blind palette is a stored setting, as a player leaves it in Options
  if [[ " $flags " == *" --colour-blind "* ]]; then flags=${flags/--colour-blind/}; extra+=(colourblind); fi
  python3 - "$data/prefs.db" "$cleared" "${extra[@]}" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute('CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, ival INTEGER, sval TEXT)')
if sys.argv[2] == '1':
    c.execute("INSERT OR REPLACE INTO prefs VALUES ('tutorialclear', 1, NULL)")
for key in sys.argv[3:]:
    c.execute("INSERT OR REPLACE INTO prefs VALUES (?, 1, NULL)", (key,))
c.commit()
PY
  # shellcheck disable=SC2086
  local rc=0
  # fixed frame steps: frame N is the same moment of game time however loaded the machine is
  timeout 300 dotnet "$dll" --data-dir "$data" --server 127.0.0.1:1 --lang "$lang" --frames "$frames" --fixed-step \
    --screenshot "$out/$shot.png" $lflags $flags >"$data/run.log" 2>&1 || rc=$?
  if [ "$rc" -ne 0 ]; then
    echo "$shot: the game failed (exit $rc), see $data/run.log" >>"$out/.failed"
    return
  fi
  local why
  if ! why=$(check "$out/$shot.png" "$lw" "$lh" 2>&1); then
    echo "$shot: $why" >>"$out/.failed"
    return
  fi
  if [[ " $flags " == *" --show "* ]] && ! grep -q "screen shown: ${flags##*--show }" "$data/run.log"; then
    echo "$shot: the log never says the screen was shown" >>"$out/.failed"
  fi
}

# worker N: its own Xvfb (the server picks a free display itself), then every JOBS-th job from the N-th
worker() {
  local n=$1 dfile="$out/.display-$1" xpid line i=0
  : >"$dfile"
  Xvfb -displayfd 3 -screen 0 1920x1200x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 &
  xpid=$!
  for _ in $(seq 600); do [ -s "$dfile" ] && break; sleep 0.1; done
  [ -s "$dfile" ] || { echo "worker $n: Xvfb did not start" >>"$out/.failed"; kill "$xpid" 2>/dev/null; return; }
  export DISPLAY=":$(head -n1 "$dfile")"
  while IFS= read -r line; do
    if [ $(( i++ % jobs )) -eq "$n" ]; then shoot "$line"; fi
  done <"$jobs_file"
  kill "$xpid" 2>/dev/null || true
  wait "$xpid" 2>/dev/null || true
}

rm -f "$out/.failed"
echo "screens: $total pictures (${#rows[@]} screens x ${#languages[@]} languages x ${#layouts[@]} layouts), $jobs at once"
pids=()
for n in $(seq 0 $(( jobs - 1 ))); do worker "$n" & pids+=($!); done
for pid in "${pids[@]}"; do wait "$pid"; done

# a worker that stopped short leaves pictures missing
while IFS='|' read -r lang lname _ _ _ name _; do
  [ -f "$out/$lang-$lname-$name.png" ] || grep -q "^$lang-$lname-$name:" "$out/.failed" 2>/dev/null \
    || echo "$lang-$lname-$name: no picture" >>"$out/.failed"
done <"$jobs_file"

# contact sheets, one per layout and language, in the table's order
font=()
convert -list font 2>/dev/null | grep -q 'Font: DejaVu-Sans$' && font=(-font DejaVu-Sans)
for layout in "${layouts[@]}"; do
  IFS='|' read -r lname lw lh _ <<<"$layout"
  for lang in "${languages[@]}"; do
    files=()
    for row in "${rows[@]}"; do
      f="$out/$lang-$lname-${row%%|*}.png"
      [ -f "$f" ] && files+=("$f")
    done
    [ ${#files[@]} -gt 0 ] || continue
    tile=$(( lw > lh ? 4 : 8 ))
    montage -label '%t' "${files[@]}" "${font[@]}" -pointsize 14 -fill '#e8e8f0' -background '#07081a' \
      -geometry "$(( lw > lh ? 420 : 200 ))x$(( lw > lh ? 270 : 356 ))+6+6" -tile "${tile}x" \
      -title "$lname $lang (${lw}x${lh})" "$out/contact-$lname-$lang.png" 2>/dev/null \
      || echo "contact-$lname-$lang: montage failed" >>"$out/.failed"
  done
done

if [ -s "$out/.failed" ]; then
  echo "screens: $(wc -l <"$out/.failed") of $total failed:"
  sort "$out/.failed"
  exit 1
fi
echo "screens: $total pictures checked in $out; contact sheets: $out/contact-*.png"
