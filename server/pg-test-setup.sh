#!/usr/bin/env bash
# Prepares a local PostgreSQL for the server tests and benchmark, then prints an
# Npgsql connection string as the last line of stdout:
#   export MAZELIGHT_TEST_PG="$(bash server/pg-test-setup.sh | tail -n1)"
# Idempotent; meant for a root shell on Debian. The role's password is random,
# made once per machine and kept in a root-only file, never built in.
set -euo pipefail

ROLE="${MAZELIGHT_PG_ROLE:-mazelight_test}"
DB="${MAZELIGHT_PG_DB:-mazelight_test}"
SECRET_FILE="${MAZELIGHT_PG_SECRET_FILE:-/root/.mazelight-pg-test-password}"

log() { echo "pg-test-setup: $*" >&2; }

if [ "$(id -u)" -ne 0 ]; then
  log "run as root (it installs and starts PostgreSQL)"
  exit 1
fi

if ! command -v pg_lsclusters >/dev/null 2>&1 || ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  log "installing postgresql"
  export DEBIAN_FRONTEND=noninteractive
  # Another process may hold the dpkg lock (an install already running): wait for it.
  apt-get -o DPkg::Lock::Timeout=900 update -qq >&2
  apt-get -o DPkg::Lock::Timeout=900 install -y -qq postgresql >&2
fi

# Another process may be installing it right now: let it finish configuring (and creating its
# cluster) before looking for clusters, so we never create one alongside it.
for _ in $(seq 1 900); do
  if ! pgrep -x dpkg >/dev/null && ! pgrep -x apt-get >/dev/null && ! pgrep -x apt >/dev/null; then break; fi
  sleep 1
done

# The first cluster, or a new one for the newest installed server version.
read -r VER CLUSTER PORT STATUS _ < <(pg_lsclusters -h | head -n1 || true) || true
if [ -z "${VER:-}" ]; then
  VER="$(ls /usr/lib/postgresql | sort -V | tail -n1)"
  CLUSTER=main
  log "creating cluster $VER/$CLUSTER"
  pg_createcluster "$VER" "$CLUSTER" >&2
  read -r VER CLUSTER PORT STATUS _ < <(pg_lsclusters -h | head -n1)
fi

if [ "$STATUS" != "online" ]; then
  log "starting cluster $VER/$CLUSTER"
  pg_ctlcluster "$VER" "$CLUSTER" start >&2 || true
fi

for _ in $(seq 1 60); do
  if pg_isready -q -h 127.0.0.1 -p "$PORT"; then break; fi
  sleep 1
done
if ! pg_isready -q -h 127.0.0.1 -p "$PORT"; then
  log "PostgreSQL $VER/$CLUSTER did not become ready on port $PORT"
  exit 1
fi

if [ ! -s "$SECRET_FILE" ]; then
  (umask 077; head -c 24 /dev/urandom | base64 | tr -d '/+=\n' > "$SECRET_FILE")
fi
PASSWORD="$(cat "$SECRET_FILE")"

psql_admin() { runuser -u postgres -- psql -p "$PORT" -v ON_ERROR_STOP=1 -qtA "$@"; }

if [ "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = '$ROLE'")" != "1" ]; then
  log "creating role $ROLE"
  psql_admin -c "CREATE ROLE \"$ROLE\" LOGIN" >&2
fi
# Re-set every time so a lost secret file heals itself. The password goes through
# stdin, not the command line, so it never shows in a process listing.
printf "ALTER ROLE \"%s\" WITH LOGIN PASSWORD '%s';\n" "$ROLE" "$PASSWORD" | psql_admin >&2

if [ "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = '$DB'")" != "1" ]; then
  log "creating database $DB"
  psql_admin -c "CREATE DATABASE \"$DB\" OWNER \"$ROLE\"" >&2
fi

# Loopback only, so TLS would only cost CPU (it shows in the benchmark).
echo "Host=127.0.0.1;Port=$PORT;Username=$ROLE;Password=$PASSWORD;Database=$DB;SSL Mode=Disable"
