# Sourced by .ci/run: a PostgreSQL cluster of the run's own, made with initdb in a temporary
# directory, owned by an unprivileged user and listening on a free loopback port; exports
# HAKEM_TEST_PG for the service tests and stops the cluster when the run's shell exits. The
# machine's own PostgreSQL server, its clusters, configuration and roles are left alone (a
# Debian machine without PostgreSQL gets the server's package, whose own cluster is not used).
# Written as a function so that a failure returns to the caller instead of ending its shell; the
# service's PostgreSQL tests then skip and say why.

# Runs a command as the cluster's owner.
hakem_pg_as() {
    if [ -n "${HAKEM_PG_USER:-}" ]; then
        setpriv --reuid="$HAKEM_PG_USER" --regid="$(id -g "$HAKEM_PG_USER")" --clear-groups -- "$@"
    else
        "$@"
    fi
}

hakem_pg_setup() {
    local db=hakem_test user=hakem_test
    export DEBIAN_FRONTEND=noninteractive

    local bin
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
    if [ -z "$bin" ] && [ "$(id -u)" = 0 ]; then
        echo "postgres.sh: installing postgresql"
        apt-get install -y -qq postgresql >/dev/null 2>&1 \
            || { echo "postgres.sh: apt-get install postgresql failed" >&2; return 1; }
        bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
    fi
    [ -x "$bin/initdb" ] || { echo "postgres.sh: no initdb found (apt-get install postgresql)" >&2; return 1; }

    # The server refuses to run as root: as root, run it as an unprivileged user; otherwise as
    # whoever runs the tests.
    local owner
    owner=$(id -un)
    HAKEM_PG_USER=
    if [ "$(id -u)" = 0 ]; then
        owner=nobody
        id -u "$owner" >/dev/null 2>&1 || { echo "postgres.sh: no unprivileged user '$owner'" >&2; return 1; }
        command -v setpriv >/dev/null || { echo "postgres.sh: setpriv (util-linux) is needed to run the server as $owner" >&2; return 1; }
        HAKEM_PG_USER=$owner
    fi

    local dir
    dir=$(mktemp -d "${TMPDIR:-/tmp}/hakem-pg.XXXXXX") || return 1
    chmod 0755 "$dir"
    mkdir -p "$dir/data" "$dir/socket"
    [ "$(id -u)" != 0 ] || chown -R "$owner" "$dir"

    local port
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null) \
        || port=$((20000 + RANDOM % 20000))

    # A password of this run only, for the tests' TCP connections; the cluster's superuser is the owner.
    local password
    password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
    printf '%s\n' "$password" >"$dir/pw"
    [ "$(id -u)" != 0 ] || chown "$owner" "$dir/pw"

    hakem_pg_as "$bin/initdb" -D "$dir/data" -U "$user" --pwfile="$dir/pw" -A scram-sha-256 --auth-local=trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
        || hakem_pg_as "$bin/initdb" -D "$dir/data" -U "$user" --pwfile="$dir/pw" -A scram-sha-256 --auth-local=trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 \
        || { cat "$dir/initdb.log" >&2; echo "postgres.sh: initdb failed" >&2; return 1; }
    rm -f "$dir/pw"

    # TLS offered as a Debian server offers it (a certificate of its own), so that the tests of
    # the store's TLS choice have a server that can speak it.
    local tls=""
    if command -v openssl >/dev/null 2>&1 \
        && openssl req -x509 -newkey rsa:2048 -nodes -days 2 -subj /CN=localhost \
            -keyout "$dir/server.key" -out "$dir/server.crt" >/dev/null 2>&1; then
        chmod 0600 "$dir/server.key"
        [ "$(id -u)" != 0 ] || chown "$owner" "$dir/server.key" "$dir/server.crt"
        tls="-c ssl=on -c ssl_cert_file=$dir/server.crt -c ssl_key_file=$dir/server.key"
    fi

    # The scale-out test runs two service processes with their own pools.
    hakem_pg_as "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
        -o "-p $port -k $dir/socket -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=off $tls" start >/dev/null \
        || { cat "$dir/server.log" >&2; echo "postgres.sh: the server did not start" >&2; return 1; }

    HAKEM_PG_DIR=$dir HAKEM_PG_BIN=$bin
    # Stops the cluster and removes its directory when the run ends, however it ends.
    hakem_pg_stop() {
        [ -n "${HAKEM_PG_DIR:-}" ] || return 0
        hakem_pg_as "$HAKEM_PG_BIN/pg_ctl" -D "$HAKEM_PG_DIR/data" -m immediate stop >/dev/null 2>&1 || true
        rm -rf "$HAKEM_PG_DIR"
        HAKEM_PG_DIR=
    }
    trap hakem_pg_stop EXIT

    hakem_pg_as "$bin/createdb" -h "$dir/socket" -p "$port" -U "$user" "$db" \
        || { echo "postgres.sh: createdb failed" >&2; return 1; }

    export HAKEM_TEST_PG="Host=127.0.0.1;Port=$port;Database=$db;Username=$user;Password=$password"
    echo "postgres.sh: a cluster of this run in $dir on 127.0.0.1:$port, HAKEM_TEST_PG set"
}

hakem_pg_setup || echo "postgres.sh: PostgreSQL unavailable; its tests will skip" >&2
unset -f hakem_pg_setup
