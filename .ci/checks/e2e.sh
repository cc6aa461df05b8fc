#!/usr/bin/env bash
# Two installs of the game (two data folders) against one Vornak.Server on PostgreSQL: the scripted
# end-to-end run of the online service, through the game's own backend component over HTTP.
set -uo pipefail
cd "$(dirname "$0")/../.."
ROOT=$(pwd)
BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -z "$BIN" ] || [ ! -x "$BIN/initdb" ]; then
  echo "e2e: PostgreSQL binaries not found under /usr/lib/postgresql (install the Debian package postgresql)"
  exit 1
fi
WORK=$(mktemp -d /tmp/vornak-e2e-XXXXXX)
AS=()
if [ "$(id -u)" -eq 0 ]; then
  chown postgres:postgres "$WORK"
  AS=(runuser -u postgres --)
fi
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
PG_PORT=$(free_port)
SERVER_PID=""
cleanup() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null && wait "$SERVER_PID" 2>/dev/null
  "${AS[@]}" "$BIN/pg_ctl" -D "$WORK/data" -m immediate -w stop >/dev/null 2>&1
  rm -rf "$WORK"
}
trap cleanup EXIT

"${AS[@]}" "$BIN/initdb" -D "$WORK/data" -U postgres --auth=trust -E UTF8 --locale=C --no-sync >"$WORK/initdb.log" 2>&1 \
  || { echo "e2e: initdb failed"; tail -n 5 "$WORK/initdb.log"; exit 1; }
"${AS[@]}" "$BIN/pg_ctl" -D "$WORK/data" -l "$WORK/pg.log" -w -t 60 -o "-p $PG_PORT -k $WORK -c listen_addresses=127.0.0.1 -c fsync=off" start >/dev/null \
  || { echo "e2e: PostgreSQL did not start"; tail -n 5 "$WORK/pg.log"; exit 1; }
"${AS[@]}" "$BIN/psql" -h 127.0.0.1 -p "$PG_PORT" -U postgres -qc "CREATE DATABASE vornak_e2e" postgres >/dev/null \
  || { echo "e2e: no database"; exit 1; }

dotnet build src/Server -v q -nologo 2>&1 | grep -E " error |rror\(s\)" | tail -n 3
dotnet build tests/Game.Tests -v q -nologo 2>&1 | grep -E " error |rror\(s\)" | tail -n 3
PORT=$(free_port)
URL="http://127.0.0.1:$PORT"
# every install of the run signs up from this one address: sign-ups get room, every other limit stays as shipped
dotnet "$ROOT/src/Server/bin/Debug/net10.0/Vornak.Server.dll" --postgres "Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=vornak_e2e" \
  --urls "$URL" --outbox "$WORK/outbox" --per-minute sign_in=600 >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
health() { python3 -c 'import sys,urllib.request; urllib.request.urlopen(sys.argv[1], timeout=2)' "$URL/health" >/dev/null 2>&1; }
for _ in $(seq 1 120); do
  health && break
  sleep 0.5
done
if ! health; then
  echo "e2e: the server did not come up"; tail -n 20 "$WORK/server.log"; exit 1
fi

VORNAK_E2E_SERVER="$URL" dotnet test tests/Game.Tests --no-build --filter "Category=EndToEnd" --logger "console;verbosity=normal" 2>&1 \
  | grep -E -A2 "^\s*(Passed|Failed|Skipped) |Passed!|Failed!|Error Message" | grep -v "^--$" | head -n 60
rc=${PIPESTATUS[0]}
if [ "$rc" -ne 0 ]; then
  echo "e2e: failed; the server's last lines:"; tail -n 20 "$WORK/server.log"
fi
exit "$rc"
