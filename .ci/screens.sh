#!/usr/bin/env bash
# Screenshots of every screen in every language, in one table: name, frames, flags. Each is checked to be a
# real picture (a PNG of a real size, not one flat colour). SHOTS_DIR keeps them (default: a temporary folder).
set -euo pipefail
cd "$(dirname "$0")/.."

languages=(en es)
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
  "knock-out|175|1|--show knock-out"
  "last-shot|175|1|--show last-shot"
  "turn-cue|162|1|--show turn-cue"
  "video|330|1|--show video"
  "review|330|1|--show review"
  "room|330|1|--show room"
  "room-open|330|1|--show room-open"
  "rematch|360|1|--show rematch"
  "match-versus|1500|1|--bot pvp --seed 3"
  "match-coop|1500|1|--bot pve --seed 4"
  "match-colour-blind|1500|1|--bot pvp --seed 3 --colour-blind"
)

out=${SHOTS_DIR:-$(mktemp -d)}
mkdir -p "$out"
dll=src/Desktop/bin/Debug/net10.0/BrickDuel.dll

check() {
  local format w h colours
  read -r format w h < <(identify -format '%m %w %h\n' "$1[0]")
  colours=$(convert "$1[0]" -alpha off -sample '96x96!' -format '%k' info:)
  [ "$format" = PNG ] || { echo "$1: not a PNG"; return 1; }
  [ "$w" -gt 100 ] && [ "$h" -gt 100 ] || { echo "$1: too small"; return 1; }
  [ "$colours" -gt 8 ] || { echo "$1: (nearly) one flat colour"; return 1; }
}

for lang in "${languages[@]}"; do
  for row in "${screens[@]}"; do
    IFS='|' read -r name frames cleared flags <<<"$row"
    data="$out/data-$lang-$name"
    mkdir -p "$data"
    echo '{"width": 540, "height": 960}' >"$data/window.json"
    extra=()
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
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --server 127.0.0.1:1 --lang "$lang" \
      --frames "$frames" --screenshot "$out/$lang-$name.png" $flags >"$data/run.log" 2>&1 \
      || { echo "$lang-$name: the game failed"; cat "$data/run.log"; exit 1; }
    check "$out/$lang-$name.png"
  done
done
echo "screens: ${#screens[@]} screens x ${#languages[@]} languages in $out"
