# Shared by the leaderboard's load tests (sourced, not run): a free loopback port, and a throwaway PostgreSQL in
# "$work/pg" with its default durable settings, started as .ci/run starts one (as the postgres user when root).
# The caller sets $work and calls stop_bench_postgres from its exit trap.
pg_bin=""
pg_run=()
pg_port=""

free_port() {
  for p in $(seq "$1" $(($1 + 50))); do
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
}

# Start the server; sets pg_bin, pg_run and pg_port. Returns 1 when PostgreSQL is not installed.
start_bench_postgres() {
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  [ -n "$pg_bin" ] || return 1
  mkdir -p "$work/pg"
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres "$work/pg"
    chmod 755 "$work"
    pg_run=(runuser -u postgres --)
  fi
  pg_port=$(free_port 55532)
  "${pg_run[@]}" "$pg_bin/initdb" -D "$work/pg/data" -A trust -U postgres >/dev/null
  "${pg_run[@]}" "$pg_bin/pg_ctl" -D "$work/pg/data" -w -l "$work/pg/server.log" \
    -o "-p $pg_port -k $work/pg -c listen_addresses=127.0.0.1" start >/dev/null
}

stop_bench_postgres() {
  if [ -n "$pg_bin" ] && [ -d "$work/pg/data" ]; then
    "${pg_run[@]}" "$pg_bin/pg_ctl" -D "$work/pg/data" -m fast stop >/dev/null 2>&1 || true
  fi
}
