#!/usr/bin/env bash
# The effects staged and rendered under a virtual display: the block's death and respawn, a breaking tile, the
# exploded view of a teleport, and the skin page (in English and in Japanese). Each picture must be written and
# hold more than one colour; they are left in out/effects to look at. Each stage stops its clock on the look, so
# the picture is taken well after: any later frame shows the same.
set -uo pipefail
cd "$(dirname "$0")/../.."
ROOT=$(pwd)
OUT="$ROOT/out/effects"
rm -rf "$OUT" && mkdir -p "$OUT"
DLL="$ROOT/src/Desktop/bin/Debug/net10.0/Vornak.dll"
[ -f "$DLL" ] || dotnet build src/Desktop -v q -nologo 2>&1 | tail -n 3
GAME=(dotnet "$DLL")
XVFB=(xvfb-run -a -s "-screen 0 1280x720x24")
failed=0
shoot() {
  local name=$1; shift
  # a data folder of its own: no saved skin or language of the machine leaks into the picture
  local data="$OUT/data-$name"
  mkdir -p "$data"
  "${XVFB[@]}" "${GAME[@]}" --data-dir "$data" "$@" --screenshot "$OUT/$name.png" --frames 480 >"$OUT/$name.log" 2>&1
  if [ ! -s "$OUT/$name.png" ] || ! "${GAME[@]}" --check-png "$OUT/$name.png" >/dev/null; then
    echo "$name: no picture"; tail -n 5 "$OUT/$name.log"; failed=1
  else
    echo "$name: ok"
  fi
}
for stage in death respawn breaking exploded skins; do shoot "$stage" --stage "$stage"; done
shoot skins-japanese --stage skins --language japanese
exit "$failed"
