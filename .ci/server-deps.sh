#!/usr/bin/env bash
# Installs and starts PostgreSQL for the server tests and sets FRUVELA_TEST_PG.
# Run as root on Debian 12, either sourced (exports into the caller's shell):
#     source .ci/server-deps.sh
# or as a program that prints the export line for eval:
#     eval "$(bash .ci/server-deps.sh --print-env)"
# Safe to run again: it only does what is still missing.

fruvela_pg_user=fruvela_test
fruvela_pg_password=fruvela_test
fruvela_pg_db=fruvela_test

if [ "${1:-}" = "--install-only" ]; then
    # Its own process, so that a failing step stops it whatever the caller's shell options are.
    set -euo pipefail

    if [ ! -x /usr/lib/postgresql/15/bin/postgres ] || ! command -v pg_ctlcluster >/dev/null 2>&1; then
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq
        apt-get install -y -qq postgresql >/dev/null
    fi

    if [ ! -d /etc/postgresql/15/main ]; then
        pg_createcluster 15 main >/dev/null
    fi

    if ! pg_ctlcluster 15 main status >/dev/null 2>&1; then
        pg_ctlcluster 15 main start
    fi

    # The start can return before the server takes connections.
    for _ in $(seq 1 100); do
        if su postgres -c "psql -qtAc 'select 1'" >/dev/null 2>&1; then break; fi
        sleep 0.2
    done

    # The tests make a fresh database per test, so the role needs CREATEDB.
    su postgres -c "psql -v ON_ERROR_STOP=1 -qtA" >/dev/null <<SQL
DO \$\$
BEGIN
  IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '${fruvela_pg_user}') THEN
    CREATE ROLE ${fruvela_pg_user} LOGIN CREATEDB PASSWORD '${fruvela_pg_password}';
  END IF;
END
\$\$;
SET client_min_messages = warning;
-- Lets the tests' forced drop of their databases end an autovacuum worker.
GRANT pg_signal_backend TO ${fruvela_pg_user};
SQL
    if [ -z "$(su postgres -c "psql -qtAc \"select 1 from pg_database where datname = '${fruvela_pg_db}'\"")" ]; then
        su postgres -c "createdb -O ${fruvela_pg_user} ${fruvela_pg_db}"
    fi
    exit 0
fi

if bash "${BASH_SOURCE[0]}" --install-only; then
    export FRUVELA_TEST_PG="Host=127.0.0.1;Port=5432;Username=${fruvela_pg_user};Password=${fruvela_pg_password};Database=${fruvela_pg_db}"
    if [ "${1:-}" = "--print-env" ]; then
        printf 'export FRUVELA_TEST_PG=%q\n' "$FRUVELA_TEST_PG"
    fi
else
    echo "server-deps: PostgreSQL could not be installed or started" >&2
    # 'return' when sourced, 'exit' when run.
    return 1 2>/dev/null || exit 1
fi
