#!/usr/bin/env bash
# The leaderboard service as a container, with podman (Debian: apt-get install podman).
#   bash packaging/service/build-and-run.sh build   publish the service self-contained and build the image
#   bash packaging/service/build-and-run.sh run     run the image against PostgreSQL: set ConnectionStrings__Leaderboard,
#                                                   SKYLANE_LEADERBOARD_PRIVATE_CODE and SKYLANE_LEADERBOARD_PUBLIC_CODE
#   bash packaging/service/build-and-run.sh try     build, then run it against a temporary PostgreSQL on this machine
#                                                   and check health, an upload, a read, the user, the read-only root
#                                                   and a clean stop
# IMAGE names the image (skylane-leaderboard:latest); PORT the port on this machine (8075; PUBLISH=0.0.0.0:8075 to
# take connections from elsewhere, NETWORK a podman network to join); RUNTIME_IMAGE the base
# (mcr.microsoft.com/dotnet/runtime-deps:10.0). LOCAL_BASE=1 makes the base from Debian's packages with debootstrap
# instead (apt-get install debootstrap), for a machine that reaches no image registry. PODMAN_ARGS are given to podman
# itself (e.g. "--runtime runc" where crun cannot run, as on hosts with hybrid cgroups), RUN_ARGS to podman run
# (e.g. "--ulimit nproc=4096:4096" where root may not raise limits).
set -euo pipefail
cd "$(dirname "$0")/../.."
here=packaging/service
image=${IMAGE:-skylane-leaderboard:latest}
port=${PORT:-8075}
name=${NAME:-skylane-leaderboard}
read -r -a podman_args <<<"${PODMAN_ARGS:-}"
read -r -a run_args <<<"${RUN_ARGS:-}"
pm() { podman "${podman_args[@]}" "$@"; }

local_base() {
  local tag=localhost/skylane-runtime-base:bookworm
  if pm image exists "$tag"; then echo "$tag"; return; fi
  local root
  root=$(mktemp -d /tmp/skylane-base.XXXXXX)
  echo "base: debootstrap of Debian bookworm (minbase) with ICU, OpenSSL and CA certificates" >&2
  debootstrap --variant=minbase --include=libicu72,libssl3,ca-certificates,libstdc++6,libgssapi-krb5-2,tzdata \
    bookworm "$root" http://deb.debian.org/debian >"$root.log" 2>&1 || { tail -n 20 "$root.log" >&2; exit 1; }
  rm -rf "$root"/var/cache/apt/archives/*.deb "$root"/var/lib/apt/lists/*
  tar -C "$root" -c . | pm import - "$tag" >/dev/null
  rm -rf "$root" "$root.log"
  echo "$tag"
}

build() {
  local context
  context=$(mktemp -d /tmp/skylane-image.XXXXXX)
  dotnet publish src/Skylane.Leaderboard.Service -c Release -r linux-x64 --self-contained -p:CI=true \
    -o "$context/app" -v quiet -nologo >/dev/null
  # The development codes and the SQLite default stay out of the image.
  cp "$here/appsettings.json" "$context/app/appsettings.json"
  local base=${RUNTIME_IMAGE:-mcr.microsoft.com/dotnet/runtime-deps:10.0}
  if [ "${LOCAL_BASE:-0}" = 1 ]; then base=$(local_base); fi
  # Docker format: the OCI format has no HEALTHCHECK.
  pm build --format docker --build-arg "RUNTIME_IMAGE=$base" -f "$here/Containerfile" -t "$image" "$context"
  rm -rf "$context"
}

run() {
  : "${ConnectionStrings__Leaderboard:?set ConnectionStrings__Leaderboard to the PostgreSQL connection string}"
  : "${SKYLANE_LEADERBOARD_PRIVATE_CODE:?set SKYLANE_LEADERBOARD_PRIVATE_CODE}"
  : "${SKYLANE_LEADERBOARD_PUBLIC_CODE:?set SKYLANE_LEADERBOARD_PUBLIC_CODE}"
  pm run -d --name "$name" --replace "${run_args[@]}" \
    --read-only --tmpfs /tmp:rw,size=16m,mode=1777 \
    --cap-drop=all --security-opt=no-new-privileges \
    --pids-limit=256 --memory=512m \
    ${NETWORK:+--network "$NETWORK"} -p "${PUBLISH:-127.0.0.1:$port}:8075" \
    -e ConnectionStrings__Leaderboard -e SKYLANE_LEADERBOARD_PRIVATE_CODE -e SKYLANE_LEADERBOARD_PUBLIC_CODE \
    "$image" "$@"
}

try_it() {
  build
  local pg_port
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
  work=$(mktemp -d /tmp/skylane-try.XXXXXX)
  pg_run=()
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$work"; pg_run=(runuser -u postgres --); fi
  pg_port=$((55600 + RANDOM % 300))
  "${pg_run[@]}" "$pg_bin/initdb" -D "$work/data" -A trust -U postgres --no-sync >/dev/null
  "${pg_run[@]}" "$pg_bin/pg_ctl" -D "$work/data" -w -l "$work/server.log" \
    -o "-p $pg_port -k $work -c listen_addresses=127.0.0.1" start >/dev/null
  trap '"${pg_run[@]}" "$pg_bin/pg_ctl" -D "$work/data" -m fast stop >/dev/null 2>&1; pm rm -f "$name" >/dev/null 2>&1; rm -rf "$work"' EXIT
  export ConnectionStrings__Leaderboard="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
  export SKYLANE_LEADERBOARD_PRIVATE_CODE="TryWriteCode_$(date +%s%N)" SKYLANE_LEADERBOARD_PUBLIC_CODE="try$(date +%s)"
  # The host's network, so that the container reaches the temporary server on this machine's loopback.
  pm run -d --name "$name" --replace --network host "${run_args[@]}" \
    --read-only --tmpfs /tmp:rw,size=16m,mode=1777 --cap-drop=all --security-opt=no-new-privileges \
    -e ConnectionStrings__Leaderboard -e SKYLANE_LEADERBOARD_PRIVATE_CODE -e SKYLANE_LEADERBOARD_PUBLIC_CODE \
    -e SKYLANE_LEADERBOARD_HEALTH_URL="http://127.0.0.1:$port/health" \
    "$image" --urls "http://127.0.0.1:$port" >/dev/null
  local root="http://127.0.0.1:$port" health=""
  for _ in $(seq 1 100); do
    health=$(curl -s "$root/health" || true)
    [ "$health" = Healthy ] && break
    sleep 0.1
  done
  echo "health: $health"
  echo "health check in the container: $(pm healthcheck run "$name" >/dev/null 2>&1 && echo passed || echo failed)"
  echo "upload: $(curl -s "$root/lb/$SKYLANE_LEADERBOARD_PRIVATE_CODE/add-pipe/Ace+Pilot/120")"
  echo "board: $(curl -s "$root/lb/$SKYLANE_LEADERBOARD_PUBLIC_CODE/pipe")"
  echo "user in the container: $(pm exec "$name" /bin/sh -c 'id -u' 2>/dev/null || pm inspect -f '{{.Config.User}}' "$name")"
  echo "writing to /app: $(pm exec "$name" /bin/sh -c 'touch /app/x' >/dev/null 2>&1 && echo allowed || echo refused)"
  echo "read-only root: $(pm inspect -f '{{.HostConfig.ReadonlyRootfs}}' "$name")"
  pm stop -t 20 "$name" >/dev/null
  echo "exit code after SIGTERM: $(pm inspect -f '{{.State.ExitCode}}' "$name")"
  echo "log:"
  pm logs "$name" 2>&1 | sed 's/^/  /'
}

case "${1:-}" in
  build) build ;;
  run) shift; run "$@" ;;
  try) try_it ;;
  *) sed -n '2,16p' "$0"; exit 2 ;;
esac
