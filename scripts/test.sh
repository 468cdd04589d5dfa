#!/usr/bin/env bash
# Runs every test: installs what a fresh machine lacks, then runs the test projects,
# under a virtual screen when there is no display (the end-to-end tests open a window).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh

# The server tests run on SQLite and on a throwaway PostgreSQL, stopped and removed afterwards.
pg_dir=$(mktemp -d /tmp/quibbet-pg.XXXXXX)
trap 'scripts/postgres.sh stop "$pg_dir"' EXIT
QUIBBET_TEST_POSTGRES=$(scripts/postgres.sh start "$pg_dir")
export QUIBBET_TEST_POSTGRES
export QUIBBET_TEST_SCRIPT=1

# SIGINT back to its default: a shell that starts this in the background ignores it, children
# inherit that, and the tests that send it to the game would wait in vain.
# The bench's own ReadyToRun copy of the game is not built here: the tests run the plain build.
run=(env --default-signal=INT dotnet test Quibbet.slnx --nologo -v q -c Release -p:BenchPublishGame=false --logger "console;verbosity=minimal")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" "$@"
else
    "${run[@]}" "$@"
fi
