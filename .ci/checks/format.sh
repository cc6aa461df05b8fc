#!/usr/bin/env bash
# Layout, usings and the naming rules of .editorconfig hold over every project of the solution.
set -uo pipefail
cd "$(dirname "$0")/../.."
out=$(mktemp)
if dotnet format Vornak.slnx --verify-no-changes -v q >"$out" 2>&1; then
  echo "format: ok"
  rc=0
else
  # one line per place, without the project suffix
  sed 's/ \[[^]]*\]$//' "$out" | sort -u | head -n 40
  echo "format: run 'dotnet format Vornak.slnx' (names it cannot fix are listed above)"
  rc=1
fi
rm -f "$out"
exit "$rc"
