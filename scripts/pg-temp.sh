#!/usr/bin/env bash
# pg_temp_start: initdb a throwaway PostgreSQL cluster in a temporary folder, listen on
# 127.0.0.1 on a free port, export PAIRMINT_TEST_PG (an Npgsql connection string).
# pg_temp_stop: stop it and remove the folder.
pg_temp_bin() {
  local d
  for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && { echo "$d"; return; }; done
  command -v initdb >/dev/null 2>&1 && dirname "$(command -v initdb)"
}
pg_temp_start() {
  local bin; bin="$(pg_temp_bin)"
  if [ -z "$bin" ]; then echo "pg-temp: PostgreSQL binaries not found" >&2; return 1; fi
  PG_TEMP_DIR="$(mktemp -d /tmp/pairmint-pg.XXXXXX)"
  PG_TEMP_PORT="$(python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])')"
  local runas=()
  if [ "$(id -u)" = "0" ]; then
    id postgres >/dev/null 2>&1 || useradd -r -M postgres >/dev/null 2>&1 || true
    chown -R postgres "$PG_TEMP_DIR"; runas=(runuser -u postgres --)
  fi
  "${runas[@]}" "$bin/initdb" -D "$PG_TEMP_DIR/data" -U pairmint --auth=trust -E UTF8 --no-sync >/dev/null
  "${runas[@]}" "$bin/pg_ctl" -D "$PG_TEMP_DIR/data" -l "$PG_TEMP_DIR/log" -w \
    -o "-h 127.0.0.1 -p $PG_TEMP_PORT -k $PG_TEMP_DIR -c max_connections=300 -c fsync=on -c shared_buffers=256MB" start >/dev/null
  export PG_TEMP_BIN="$bin" PG_TEMP_DIR PG_TEMP_PORT
  export PAIRMINT_TEST_PG="Host=127.0.0.1;Port=$PG_TEMP_PORT;Username=pairmint;Database=postgres"
  PG_TEMP_RUNAS="${runas[*]}"; export PG_TEMP_RUNAS
}
pg_temp_stop() {
  [ -n "${PG_TEMP_DIR:-}" ] || return 0
  # shellcheck disable=SC2086
  $PG_TEMP_RUNAS "$PG_TEMP_BIN/pg_ctl" -D "$PG_TEMP_DIR/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$PG_TEMP_DIR"; PG_TEMP_DIR=""
}
