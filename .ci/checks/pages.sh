#!/usr/bin/env bash
# Every page of the menu, and the play scene's win screen, render under a virtual display in three scripts.
set -uo pipefail
cd "$(dirname "$0")/../.."
ROOT=$(pwd)
OUT="$ROOT/out/pages"
rm -rf "$OUT" && mkdir -p "$OUT"
GAME=(dotnet "$ROOT/src/Desktop/bin/Debug/net10.0/Vornak.dll")
XVFB=(xvfb-run -a -s "-screen 0 1280x720x24")
PAGES=(home play officials profile login nickname burger delete-account privacy contact about link-accounts skins settings settings-language settings-graphics settings-sound use-link create-link link-alert rewards community my-maps win)
failed=0
shoot() {
  local name=$1; shift
  # each picture from a fresh install: the game's own service, a new device account, no nickname yet
  local data
  data=$(mktemp -d)
  "${XVFB[@]}" "${GAME[@]}" --data-dir "$data" "$@" --screenshot "$OUT/$name.png" --frames "${FRAMES:-150}" >"$OUT/$name.log" 2>&1
  rm -rf "$data"
  if [ ! -s "$OUT/$name.png" ] || ! "${GAME[@]}" --check-png "$OUT/$name.png" >/dev/null; then
    echo "$name: no picture"; tail -n 5 "$OUT/$name.log"; failed=1
  elif grep -q "No menu page" "$OUT/$name.log"; then
    echo "$name: the page did not open"; failed=1
  else
    echo "$name: ok"
  fi
}
for lang in english arabic japanese; do
  for page in "${PAGES[@]}"; do
    # the map pages with sample maps of other players and of the player's own
    extra=()
    case $page in community|my-maps) extra=(--demo-maps) ;; esac
    # the win screen's rows and buttons come in after its stars and best-score moment
    FRAMES=150
    [ "$page" = win ] && FRAMES=400
    shoot "$page-$lang" --page "$page" --language "$lang" "${extra[@]}"
  done
done
exit "$failed"
