#!/usr/bin/env bash
# Load test of the standalone leaderboard service on loopback: board reads, then uploads, with 64 connections
# against a board of 1,000 entries, on SQLite and then on PostgreSQL (a temporary server, started as .ci/run does,
# with its default durable settings). Needs wrk (Debian: apt-get install wrk).
#   bash bench/leaderboard/run-bench.sh [SECONDS]
set -euo pipefail
# The script's own folder, found before moving to the repository root so that any way of calling it works.
bench_dir=$(cd "$(dirname "$0")" && pwd)
cd "$bench_dir/../.."
secs=${1:-10}
command -v wrk >/dev/null || { echo "bench: wrk is missing (apt-get install wrk)"; exit 1; }
dotnet build src/Skylane.Leaderboard.Service -c Release -v quiet -nologo >/dev/null
service=src/Skylane.Leaderboard.Service/bin/Release/net10.0/Skylane.Leaderboard.Service.dll

work=$(mktemp -d /tmp/skylane-bench.XXXXXX)
# shellcheck source=bench-postgres.sh
source "$bench_dir/bench-postgres.sh"
service_pid=""
cleanup() {
  [ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null && wait "$service_pid" 2>/dev/null || true
  stop_bench_postgres
  rm -rf "$work"
}
trap cleanup EXIT


export BENCH_PRIVATE="BenchWriteCode_$(date +%s%N)"
public="bench$(date +%s)"
port=$(free_port 18175)
base="http://127.0.0.1:$port/lb"

start_service() {
  dotnet "$service" --urls "http://127.0.0.1:$port" --ConnectionStrings:Leaderboard "$1" \
    --Leaderboard:PrivateCode "$BENCH_PRIVATE" --Leaderboard:PublicCode "$public" \
    --Leaderboard:UploadLimit:PerSecond 0 --Logging:LogLevel:Default Warning >"$work/service.log" 2>&1 &
  service_pid=$!
  for _ in $(seq 1 100); do
    curl -sf "http://127.0.0.1:$port/health" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  echo "bench: the service did not start"; cat "$work/service.log"; exit 1
}

stop_service() {
  kill "$service_pid"; wait "$service_pid" 2>/dev/null || true; service_pid=""
}

seed() {
  local urls=()
  for i in $(seq 1 1000); do urls+=("$base/$BENCH_PRIVATE/add-pipe/pilot+$i/$i"); done
  curl -sf "${urls[@]}" >/dev/null
  local lines
  lines=$(curl -sf "$base/$public/pipe" | wc -l)
  [ "$lines" -eq 1000 ] || { echo "bench: the board has $lines lines, not 1000"; exit 1; }
  echo "board: 1000 entries, $(curl -sf "$base/$public/pipe" | wc -c) bytes"
}

run_store() {
  echo "== $1"
  start_service "$2"
  seed
  # Warm-up, not counted: a fresh process needs some seconds of load before its code is fully optimised
  # (tiered compilation) and its thread pool has grown to the load.
  wrk -t8 -c64 -d10s "$base/$public/pipe" >/dev/null
  echo "-- board reads"
  wrk -t8 -c64 -d"${secs}s" --latency "$base/$public/pipe" | grep -E "Requests/sec|Latency  |^ +50%|^ +99%|Non-2xx|Socket errors|requests in"
  echo "-- uploads"
  wrk -t8 -c64 -d"${secs}s" --latency -s "$bench_dir/upload.lua" "http://127.0.0.1:$port" | grep -E "Requests/sec|Latency  |^ +50%|^ +99%|Non-2xx|Socket errors|requests in"
  echo "board after the uploads: $(curl -sf "$base/$public/pipe" | wc -l) lines"
  stop_service
}

run_store "SQLite" "Data Source=$work/bench.db"

if ! start_bench_postgres; then
  echo "== PostgreSQL: not installed (apt-get install postgresql); skipped"
  exit 0
fi
run_store "PostgreSQL" "Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
