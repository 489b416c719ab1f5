#!/usr/bin/env bash
# Installs PostgreSQL, starts it on 127.0.0.1 and creates a test user and database.
# Run as root on Debian after apt-get update; its only stdout line is an export for eval:
#   eval "$(bash .ci/postgres.sh)"
set -euo pipefail
exec 3>&1 1>&2

DB_NAME="${TEST_PG_DATABASE:-race_tests}"
DB_USER="${TEST_PG_USER:-race_tests}"
DB_PORT="${TEST_PG_PORT:-5432}"
# The password is made once and kept for later runs, so a second run does not cut off a suite in progress.
PASSWORD_FILE="${TEST_PG_PASSWORD_FILE:-/root/.race-tests-pg-password}"
if [ -n "${TEST_PG_PASSWORD:-}" ]; then
    DB_PASSWORD="$TEST_PG_PASSWORD"
elif [ -s "$PASSWORD_FILE" ]; then
    DB_PASSWORD="$(cat "$PASSWORD_FILE")"
else
    DB_PASSWORD="$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')"
    (umask 077 && printf '%s' "$DB_PASSWORD" > "$PASSWORD_FILE")
fi

if ! command -v pg_lsclusters >/dev/null 2>&1; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends postgresql
fi

VERSION="$(pg_lsclusters -h | awk 'NR==1 {print $1}')"
if [ -z "$VERSION" ]; then
    VERSION="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
    pg_createcluster "$VERSION" main --port "$DB_PORT"
fi
CLUSTER="$(pg_lsclusters -h | awk 'NR==1 {print $2}')"

# Loopback only, password logins over TCP (the Debian default for host lines).
CONF="/etc/postgresql/$VERSION/$CLUSTER/conf.d/90-ci.conf"
WANTED="$(printf "listen_addresses = '127.0.0.1'\nport = %s\nmax_connections = 300\n" "$DB_PORT")"
CHANGED=no
if [ "$(cat "$CONF" 2>/dev/null)" != "$WANTED" ]; then
    printf '%s\n' "$WANTED" > "$CONF"
    CHANGED=yes
fi

# The daemon must not inherit the descriptor of our one line of output.
if ! pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1==v && $2==c {print $4}' | grep -q online; then
    pg_ctlcluster "$VERSION" "$CLUSTER" start 3>&-
elif [ "$CHANGED" = yes ]; then
    pg_ctlcluster "$VERSION" "$CLUSTER" restart 3>&-
fi

for _ in $(seq 1 30); do
    su postgres -c "pg_isready -q -h 127.0.0.1 -p $DB_PORT" && break
    sleep 1
done

su postgres -c "psql -q -v ON_ERROR_STOP=1 -p $DB_PORT" <<SQL
DO \$\$ BEGIN
  IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '$DB_USER') THEN
    CREATE ROLE "$DB_USER" LOGIN PASSWORD '$DB_PASSWORD';
  ELSE
    ALTER ROLE "$DB_USER" LOGIN PASSWORD '$DB_PASSWORD';
  END IF;
END \$\$;
SQL
if ! su postgres -c "psql -tAc \"SELECT 1 FROM pg_database WHERE datname = '$DB_NAME'\" -p $DB_PORT" | grep -q 1; then
    su postgres -c "createdb -p $DB_PORT -O $DB_USER $DB_NAME"
fi

echo "export TEST_POSTGRES=\"Host=127.0.0.1;Port=$DB_PORT;Username=$DB_USER;Password=$DB_PASSWORD;Database=$DB_NAME\"" >&3
