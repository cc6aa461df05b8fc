#!/usr/bin/env bash
# Every official map's stored solution still completes, and every regression replay in assets/replays and
# every tile tutorial's replay in assets/tutorials still ends as it was recorded, on the game's own rules
# (headless, on the virtual clock).
set -uo pipefail
cd "$(dirname "$0")/../.."
ROOT=$(pwd)
DLL="$ROOT/src/Desktop/bin/Debug/net10.0/Vornak.dll"
[ -f "$DLL" ] || dotnet build src/Desktop -v q -nologo 2>&1 | tail -n 3
GAME=(dotnet "$DLL")
failed=0
# indented, so the tools' own "N passed, N failed" lines are not taken for the run's closing line
echo "-- official maps"
"${GAME[@]}" --check-map assets/maps/official/series.json 2>&1 | sed 's/^/  /'
[ "${PIPESTATUS[0]}" -eq 0 ] || { echo "a map's solution no longer completes"; failed=1; }
echo "-- regression replays"
"${GAME[@]}" --check-replays assets/replays 2>&1 | sed 's/^/  /'
[ "${PIPESTATUS[0]}" -eq 0 ] || { echo "a replay no longer ends as recorded"; failed=1; }
echo "-- tile tutorials"
"${GAME[@]}" --check-replays assets/tutorials 2>&1 | sed 's/^/  /'
[ "${PIPESTATUS[0]}" -eq 0 ] || { echo "a tutorial replay no longer ends as recorded: record them again (docs/levels.md)"; failed=1; }
exit "$failed"
