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
  "${XVFB[@]}" "${GAME[@]}" "$@" --screenshot "$OUT/$name.png" --frames 30 >"$OUT/$name.log" 2>&1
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
exit "$failed"
