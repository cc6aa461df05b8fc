#!/usr/bin/env bash
# The widget gallery, the language demo, the play scene and the editor (with its summary and tile page) render under a virtual display, in three scripts.
set -uo pipefail
cd "$(dirname "$0")/../.."
ROOT=$(pwd)
OUT="$ROOT/out/screens"
rm -rf "$OUT" && mkdir -p "$OUT"
GAME=(dotnet "$ROOT/src/Desktop/bin/Debug/net10.0/Vornak.dll")
XVFB=(xvfb-run -a -s "-screen 0 1280x720x24")
failed=0
shoot() {
  local name=$1; shift
  # 30 frames unless the scene's own --frames says otherwise
  "${XVFB[@]}" "${GAME[@]}" --frames 30 "$@" --screenshot "$OUT/$name.png" >"$OUT/$name.log" 2>&1
  if [ ! -s "$OUT/$name.png" ] || ! "${GAME[@]}" --check-png "$OUT/$name.png" >/dev/null; then
    echo "$name: no picture"; tail -n 5 "$OUT/$name.log"; failed=1
  else
    echo "$name: ok"
  fi
}
shoot gallery --scene ui-gallery
for lang in english arabic japanese; do shoot "language-$lang" --scene language-demo --language "$lang"; done
shoot play
shoot editor --scene editor
shoot editor-summary --scene editor --editor-page summary
shoot editor-tiles --scene editor --editor-page tiles
# sample lists: the first official solutions, and every tile tutorial from the first (frames: its map stands)
shoot replay --scene replay --frames 240
for lang in english arabic japanese; do shoot "tutorial-$lang" --scene tutorial --language "$lang" --frames 200; done
exit "$failed"
