#!/usr/bin/env bash
# Window, shader and picture checks, under a virtual X server with Mesa's software OpenGL.
# Prints one line per check and exits non-zero when any fails.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
ls /usr/lib/*/libGLX_mesa.so.0 >/dev/null 2>&1 || need+=(libglx-mesa0 libgl1)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/tmp/vornak-render-apt.log 2>&1 \
    || { echo "apt-get failed:"; tail -n 20 /tmp/vornak-render-apt.log; }
fi
# sound goes nowhere on a machine without a card (the game then says once that sound is off)
[ -e /etc/asound.conf ] || printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > /etc/asound.conf 2>/dev/null || true

XVFB=(xvfb-run -a -s "-screen 0 1280x720x24")
OUT="$ROOT/out/render"
rm -rf "$OUT" && mkdir -p "$OUT"
failed=0

dotnet build src/Desktop -v q -nologo 2>&1 | tail -n 3
GAME=(dotnet "$ROOT/src/Desktop/bin/Debug/net10.0/Vornak.dll")

echo "-- shaders"
if ! "${XVFB[@]}" "${GAME[@]}" --check-shaders; then echo "shader check failed"; failed=1; fi

echo "-- screenshot of the renderer's test scene"
"${XVFB[@]}" "${GAME[@]}" --scene test --screenshot "$OUT/shot.png" --frames 60 2>&1 | grep -v '^ALSA lib' | tail -n 5
if [ ! -s "$OUT/shot.png" ]; then
  echo "no screenshot written"; failed=1
elif ! "${GAME[@]}" --check-png "$OUT/shot.png"; then
  failed=1
fi

echo "-- window tests"
dotnet build tests/Engine.Raylib.Tests -v q -nologo 2>&1 | tail -n 2
"${XVFB[@]}" dotnet test tests/Engine.Raylib.Tests --no-build --filter "FullyQualifiedName~ReadbackTests" >"$OUT/window-tests.log" 2>&1
rc=$?
grep -E "Passed!|Failed|Error Message" -A2 "$OUT/window-tests.log" | head -n 20
[ "$rc" -eq 0 ] || { echo "window tests failed"; failed=1; }

[ "$failed" -eq 0 ] && echo "render checks passed" || echo "render checks FAILED"
exit "$failed"
