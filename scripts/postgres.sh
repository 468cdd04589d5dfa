#!/usr/bin/env bash
# A throwaway PostgreSQL for the tests: `scripts/postgres.sh start DIR` makes a cluster in DIR
# (owned by an unprivileged user when run as root; PostgreSQL refuses to run as root), starts
# it on a free loopback port and prints its connection string; `scripts/postgres.sh stop DIR`
# stops it and removes DIR.
set -euo pipefail
bin=/usr/lib/postgresql/15/bin
action=${1:?start or stop}
dir=${2:?folder}

as_owner=()
if [ "$(id -u)" -eq 0 ]; then
    as_owner=(runuser -u nobody --)
fi

case "$action" in
start)
    [ -x "$bin/initdb" ] || { echo "postgres.sh: $bin/initdb is missing (scripts/setup.sh installs postgresql-15)" >&2; exit 1; }
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown nobody:nogroup "$dir"
    port=$(/usr/bin/python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
    "${as_owner[@]}" "$bin/initdb" -D "$dir/data" -U quibbet --auth=trust -E UTF8 --no-sync >"$dir/initdb.log" 2>&1
    "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" \
        start >/dev/null
    echo "Host=127.0.0.1;Port=$port;Username=quibbet;Database=postgres;Maximum Pool Size=40"
    ;;
stop)
    if [ -d "$dir/data" ]; then
        "${as_owner[@]}" "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
*)
    echo "postgres.sh: start or stop, not $action" >&2
    exit 2
    ;;
esac
