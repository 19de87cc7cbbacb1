# Sourced by .ci/run: provides a PostgreSQL for the server tests and exports TALLOWICK_TEST_PG.
# Installs PostgreSQL from Debian's packages when missing, runs a private cluster on 127.0.0.1
# only (port TALLOWICK_PG_PORT, default 55432), creates the database "tallowick_test".
# Every step is bounded in time; on any failure the variable stays unset and the PostgreSQL
# test runs are skipped (the tests say so).

tallowick_setup_postgres() {
  local dir="${TALLOWICK_PG_DIR:-${TMPDIR:-/tmp}/tallowick-pg}"
  local port="${TALLOWICK_PG_PORT:-55432}"
  local bindir=""

  tallowick_pg_bindir() {
    local d
    for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
      [ -x "$d/initdb" ] && { echo "$d"; return 0; }
    done
    command -v initdb >/dev/null 2>&1 && dirname "$(command -v initdb)"
  }

  bindir="$(tallowick_pg_bindir)"
  if [ -z "$bindir" ]; then
    echo "setup-postgres: installing postgresql from the Debian packages"
    local sudo=""
    [ "$(id -u)" != "0" ] && command -v sudo >/dev/null 2>&1 && sudo="sudo -n"
    export DEBIAN_FRONTEND=noninteractive
    timeout 300 $sudo apt-get update -qq >/dev/null 2>&1 || true
    if ! timeout 600 $sudo apt-get install -y -qq --no-install-recommends postgresql >/dev/null 2>&1; then
      echo "setup-postgres: could not install postgresql; PostgreSQL tests will be skipped"
      return 0
    fi
    # The package starts its own cluster on the default port; the tests use a private one.
    timeout 30 $sudo pg_ctlcluster --force "$(ls /etc/postgresql 2>/dev/null | sort -V | tail -1)" main stop >/dev/null 2>&1 || true
    bindir="$(tallowick_pg_bindir)"
  fi
  if [ -z "$bindir" ]; then
    echo "setup-postgres: no initdb found; PostgreSQL tests will be skipped"
    return 0
  fi

  # PostgreSQL refuses to run as root: run it as the postgres user then.
  local run=""
  if [ "$(id -u)" = "0" ]; then
    if ! id postgres >/dev/null 2>&1; then
      echo "setup-postgres: running as root without a postgres user; PostgreSQL tests will be skipped"
      return 0
    fi
    run="runuser -u postgres --"
  fi

  mkdir -p "$dir"
  [ -n "$run" ] && chown postgres "$dir"
  local pwfile="$dir/.password"
  if [ ! -f "$dir/data/PG_VERSION" ]; then
    rm -rf "$dir/data"
    head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$pwfile"
    [ -n "$run" ] && chown postgres "$pwfile"
    chmod 600 "$pwfile"
    if ! timeout 120 $run "$bindir/initdb" -D "$dir/data" -U tallowick --pwfile="$pwfile" \
         --auth-local=scram-sha-256 --auth-host=scram-sha-256 -E UTF8 >"$dir/initdb.log" 2>&1; then
      echo "setup-postgres: initdb failed (see $dir/initdb.log); PostgreSQL tests will be skipped"
      return 0
    fi
  fi

  if ! timeout 20 $run "$bindir/pg_ctl" -D "$dir/data" status >/dev/null 2>&1; then
    if ! timeout 60 $run "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 50 \
         -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$dir -c max_connections=300 -c fsync=on" start >/dev/null 2>&1; then
      echo "setup-postgres: the server did not start (see $dir/server.log); PostgreSQL tests will be skipped"
      return 0
    fi
  fi

  local pw
  pw="$(cat "$pwfile")"
  if ! PGPASSWORD="$pw" timeout 20 "$bindir/psql" -h 127.0.0.1 -p "$port" -U tallowick -d postgres -tAc \
       "SELECT 1 FROM pg_database WHERE datname = 'tallowick_test'" 2>/dev/null | grep -q 1; then
    PGPASSWORD="$pw" timeout 30 "$bindir/createdb" -h 127.0.0.1 -p "$port" -U tallowick tallowick_test >/dev/null 2>&1 || {
      echo "setup-postgres: could not create the database; PostgreSQL tests will be skipped"
      return 0
    }
  fi
  export TALLOWICK_TEST_PG="Host=127.0.0.1;Port=$port;Database=tallowick_test;Username=tallowick;Password=$pw;Maximum Pool Size=200"
  echo "setup-postgres: PostgreSQL ready on 127.0.0.1:$port (TALLOWICK_TEST_PG exported)"
}

tallowick_setup_postgres
unset -f tallowick_setup_postgres tallowick_pg_bindir 2>/dev/null || true
