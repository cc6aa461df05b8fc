#!/usr/bin/env bash
# Debian packages the tests and the window checks need; skipped when already there.
set -uo pipefail
need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri libglx-mesa0 libgl1)
fc-list 2>/dev/null | grep -qi "NotoSansCJK" || need+=(fonts-noto-cjk)
fc-list 2>/dev/null | grep -qi "NotoSansArabic\|NotoNaskhArabic" || need+=(fonts-noto-core)
command -v fc-match >/dev/null || need+=(fontconfig)
# the online service's tests start a throw-away PostgreSQL cluster from these binaries
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/tmp/vornak-apt.log 2>&1 \
    || { echo "apt-get failed:"; tail -n 20 /tmp/vornak-apt.log; }
fi
# sound goes nowhere on a machine without a card
if [ ! -e /etc/asound.conf ]; then
  printf 'pcm.!default { type null }\n' > /etc/asound.conf 2>/dev/null || true
fi
exit 0
