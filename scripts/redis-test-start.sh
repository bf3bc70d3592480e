# Sourced by test.sh: starts a throw-away Redis on 127.0.0.1 for the scale-out tests (no
# persistence; its folder is removed with it) and sets KRAVEL_TEST_REDIS. Debian's redis-server.
# redis_test_stop (called by test.sh at the end) shuts it down.
redis_test_dir=$(mktemp -d /tmp/kravel-test-redis.XXXXXX)
for port in $(seq 6391 6420); do
  if redis-server --port "$port" --bind 127.0.0.1 --daemonize yes --dir "$redis_test_dir" \
       --pidfile "$redis_test_dir/redis.pid" --logfile "$redis_test_dir/redis.log" \
       --save "" --appendonly no --protected-mode yes >/dev/null 2>&1; then
    for _ in $(seq 1 50); do
      if redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG; then
        KRAVEL_TEST_REDIS="127.0.0.1:$port"
        break 2
      fi
      sleep 0.1
    done
  fi
done
if [[ -z "${KRAVEL_TEST_REDIS:-}" ]]; then
  echo "test: Redis did not start; its scale-out tests are skipped"
fi
redis_test_stop() {
  if [[ -n "${KRAVEL_TEST_REDIS:-}" ]]; then
    redis-cli -h "${KRAVEL_TEST_REDIS%:*}" -p "${KRAVEL_TEST_REDIS#*:}" shutdown nosave >/dev/null 2>&1 || true
  fi
  rm -rf "$redis_test_dir"
}
