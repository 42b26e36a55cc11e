#!/usr/bin/env bash
# The load test of run-bench.sh for two builds side by side in one run: the service as committed at REF (default
# main) and the working tree's, each on SQLite and on PostgreSQL (a temporary server with its default durable
# settings), one after the other on the same machine. Needs wrk (Debian: apt-get install wrk).
#   bash bench/leaderboard/compare-bench.sh [REF] [SECONDS]     (BENCH_STORES=sqlite: SQLite only)
set -euo pipefail
cd "$(dirname "$0")/../../.."
ref=${1:-main}
secs=${2:-10}
command -v wrk >/dev/null || { echo "bench: wrk is missing (apt-get install wrk)"; exit 1; }
bench_dir=$(pwd)/bench/leaderboard

work=$(mktemp -d /tmp/skylane-compare.XXXXXX)
# shellcheck source=bench-postgres.sh
source "$bench_dir/bench-postgres.sh"
service_pid=""
cleanup() {
  if [ -n "$service_pid" ]; then kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; fi
  stop_bench_postgres
  rm -rf "$work"
}
trap cleanup EXIT

# The earlier build from git, built apart from the working tree.
mkdir -p "$work/base"
# Before the split into the core and the standalone service, the service was src/Skylane.Leaderboard itself.
if git cat-file -e "$ref:src/Skylane.Leaderboard.Service" 2>/dev/null; then
  base_project=src/Skylane.Leaderboard.Service; base_dll=Skylane.Leaderboard.Service.dll
  git archive "$ref" Directory.Build.props global.json BannedSymbols.txt BannedSymbols.Console.txt src/Skylane.Leaderboard src/Skylane.Leaderboard.Service | tar -x -C "$work/base"
else
  base_project=src/Skylane.Leaderboard; base_dll=Skylane.Leaderboard.dll
  git archive "$ref" Directory.Build.props global.json BannedSymbols.txt BannedSymbols.Console.txt src/Skylane.Leaderboard | tar -x -C "$work/base"
fi
dotnet build "$work/base/$base_project" -c Release -v quiet -nologo >/dev/null
dotnet build src/Skylane.Leaderboard.Service -c Release -v quiet -nologo >/dev/null
builds=("$ref=$work/base/$base_project/bin/Release/net10.0/$base_dll"
        "working tree=$(pwd)/src/Skylane.Leaderboard.Service/bin/Release/net10.0/Skylane.Leaderboard.Service.dll")


export BENCH_PRIVATE="BenchWriteCode_$(date +%s%N)"
public="bench$(date +%s)"
port=$(free_port 18175)
base="http://127.0.0.1:$port/lb"

run() {
  local label=$1 dll=$2 store=$3 connection=$4
  dotnet "$dll" --urls "http://127.0.0.1:$port" --ConnectionStrings:Leaderboard "$connection" \
    --Leaderboard:PrivateCode "$BENCH_PRIVATE" --Leaderboard:PublicCode "$public" \
    --Leaderboard:UploadLimit:PerSecond 0 --Logging:LogLevel:Default Warning >"$work/service.log" 2>&1 &
  service_pid=$!
  local up=""
  for _ in $(seq 1 100); do
    curl -sf "http://127.0.0.1:$port/health" >/dev/null 2>&1 && { up=1; break; }
    sleep 0.1
  done
  [ -n "$up" ] || { echo "bench: the service did not start"; cat "$work/service.log"; exit 1; }
  local urls=()
  for i in $(seq 1 1000); do urls+=("$base/$BENCH_PRIVATE/add-pipe/pilot+$i/$i"); done
  curl -sf "${urls[@]}" >/dev/null
  wrk -t8 -c64 -d5s "$base/$public/pipe" >/dev/null
  local reads uploads
  reads=$(wrk -t8 -c64 -d"${secs}s" --latency "$base/$public/pipe")
  uploads=$(wrk -t8 -c64 -d"${secs}s" --latency -s "$bench_dir/upload.lua" "http://127.0.0.1:$port")
  printf '%-11s %-13s reads/s %9s p50 %8s p99 %8s errors %s | uploads/s %9s p50 %8s p99 %8s errors %s\n' "$store" "$label" \
    "$(echo "$reads" | awk '/Requests\/sec/ {print $2}')" "$(echo "$reads" | awk '$1=="50%" {print $2}')" "$(echo "$reads" | awk '$1=="99%" {print $2}')" \
    "$(echo "$reads" | awk '/Non-2xx|Socket errors/ {printf "%s ", $0} END {print ""}' | sed 's/^ *$/0/')" \
    "$(echo "$uploads" | awk '/Requests\/sec/ {print $2}')" "$(echo "$uploads" | awk '$1=="50%" {print $2}')" "$(echo "$uploads" | awk '$1=="99%" {print $2}')" \
    "$(echo "$uploads" | awk '/Non-2xx|Socket errors/ {printf "%s ", $0} END {print ""}' | sed 's/^ *$/0/')"
  kill "$service_pid"; wait "$service_pid" 2>/dev/null || true; service_pid=""
}

n=0
for build in "${builds[@]}"; do
  n=$((n + 1))
  run "${build%%=*}" "${build#*=}" SQLite "Data Source=$work/bench-$n.db"
done

[ "${BENCH_STORES:-all}" = sqlite ] && exit 0
if ! start_bench_postgres; then
  echo "PostgreSQL: not installed (apt-get install postgresql); skipped"
  exit 0
fi
n=0
for build in "${builds[@]}"; do
  n=$((n + 1))
  "${pg_run[@]}" "$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -qc "CREATE DATABASE bench$n" >/dev/null
  run "${build%%=*}" "${build#*=}" PostgreSQL "Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=bench$n"
done
