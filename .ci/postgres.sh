# Sourced by .ci/run: makes sure a local PostgreSQL server is up with a test
# database, and exports HAKEM_TEST_PG for the service tests. Needs root (CI).
# Written as a function so that a failure returns to the caller instead of
# ending its shell; the service's PostgreSQL tests then skip and say why.

hakem_pg_setup() {
    local db=hakem_test user=hakem_test password=hakem_test_pw
    export DEBIAN_FRONTEND=noninteractive

    if ! command -v pg_ctlcluster >/dev/null 2>&1; then
        echo "postgres.sh: installing postgresql"
        apt-get update -qq >/dev/null 2>&1 || true
        apt-get install -y -qq postgresql >/dev/null 2>&1 \
            || { echo "postgres.sh: apt-get install postgresql failed" >&2; return 1; }
    fi

    local ver
    ver=$(ls /usr/lib/postgresql 2>/dev/null | sort -V | tail -n 1)
    [ -n "$ver" ] || { echo "postgres.sh: no PostgreSQL version found" >&2; return 1; }

    if ! pg_lsclusters -h 2>/dev/null | awk -v v="$ver" '$1 == v && $2 == "main" { found = 1 } END { exit !found }'; then
        pg_createcluster "$ver" main >/dev/null \
            || { echo "postgres.sh: pg_createcluster failed" >&2; return 1; }
    fi

    local port
    port=$(pg_lsclusters -h | awk -v v="$ver" '$1 == v && $2 == "main" { print $3 }')

    # The scale-out test runs two service processes with their own pools.
    local conf="/etc/postgresql/$ver/main/conf.d/hakem-test.conf"
    if [ ! -f "$conf" ]; then
        mkdir -p "$(dirname "$conf")"
        printf "max_connections = 300\nlisten_addresses = 'localhost'\n" > "$conf"
        pg_ctlcluster "$ver" main stop >/dev/null 2>&1 || true
    fi

    if ! pg_lsclusters -h | awk -v v="$ver" '$1 == v && $2 == "main" && $4 == "online" { found = 1 } END { exit !found }'; then
        pg_ctlcluster "$ver" main start \
            || { echo "postgres.sh: pg_ctlcluster start failed" >&2; return 1; }
    fi

    local i
    for i in $(seq 1 60); do
        pg_isready -q -h 127.0.0.1 -p "$port" && break
        sleep 0.5
    done
    pg_isready -q -h 127.0.0.1 -p "$port" || { echo "postgres.sh: server not ready" >&2; return 1; }

    su postgres -c "psql -q -p $port -v ON_ERROR_STOP=1" >/dev/null <<SQL || { echo "postgres.sh: creating the test user failed" >&2; return 1; }
DO \$\$ BEGIN
  IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '$user') THEN
    CREATE ROLE $user LOGIN PASSWORD '$password';
  ELSE
    ALTER ROLE $user LOGIN PASSWORD '$password';
  END IF;
END \$\$;
SQL
    if ! su postgres -c "psql -tA -p $port -c \"SELECT 1 FROM pg_database WHERE datname = '$db'\"" | grep -q 1; then
        su postgres -c "createdb -p $port -O $user $db" \
            || { echo "postgres.sh: createdb failed" >&2; return 1; }
    fi

    export HAKEM_TEST_PG="Host=127.0.0.1;Port=$port;Database=$db;Username=$user;Password=$password"
    echo "postgres.sh: PostgreSQL $ver on 127.0.0.1:$port, HAKEM_TEST_PG set"
}

hakem_pg_setup || echo "postgres.sh: PostgreSQL unavailable; its tests will skip" >&2
unset -f hakem_pg_setup
