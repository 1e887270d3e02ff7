#!/usr/bin/env bash
# A temple chain's load on the divination service (see bench/Kiosk.Bench/ChainLoad.cs): CLIENTS kiosks (64)
# sending moon-block divinations with request keys, for SECONDS (10) a run, against one service on SQLite and
# against two instances on one PostgreSQL database, then KILL_RUNS (3) times against two instances one of
# which is killed (SIGKILL) under load. Prints each run's throughput and latency (median, p99, max), the
# throughput ratio of two instances on PostgreSQL to one on SQLite, and the answers given that have no row
# (goal: 0). PostgreSQL is a throw-away cluster with its durable defaults (fsync on), deleted afterwards.
#
# Usage: bash bench/chain-load.sh [SECONDS] [CLIENTS] [KILL_RUNS]
set -uo pipefail
cd "$(dirname "$0")/.."
. scripts/pg-cluster.sh
trap pg_cluster_stop EXIT
trap 'exit 130' INT TERM

dotnet build src/DivinationService -c Release -v q -nologo -clp:ErrorsOnly || exit 1
dotnet build bench/Kiosk.Bench -c Release -v q -nologo -clp:ErrorsOnly || exit 1
pg_cluster_start 0 || exit 1
dotnet bench/Kiosk.Bench/bin/Release/net10.0/Kiosk.Bench.dll chain-load "$PG_CLUSTER_URL" \
  src/DivinationService/bin/Release/net10.0/DivinationService.dll "${1:-10}" "${2:-64}" "${3:-3}"
