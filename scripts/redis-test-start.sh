# Sourced by test.sh: starts a throw-away Redis on 127.0.0.1 for the scale-out tests (no
# persistence; its folder is removed with it) and sets KRAVEL_TEST_REDIS. Debian's redis-server.
# Several test runs may share the machine: a port is used only when nothing listens on it yet,
# and only a Redis that reports this run's own process id counts as started.
# redis_test_stop (called by test.sh at the end) stops exactly that process.
redis_test_dir=$(mktemp -d /tmp/kravel-test-redis.XXXXXX)
redis_test_pid=
for port in $(seq 6391 6440); do
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then continue; fi
  redis-server --port "$port" --bind 127.0.0.1 --dir "$redis_test_dir" --logfile "$redis_test_dir/redis.log" \
    --save "" --appendonly no --protected-mode yes >/dev/null 2>&1 &
  redis_test_pid=$!
  for _ in $(seq 1 50); do
    kill -0 "$redis_test_pid" 2>/dev/null || break
    if [[ "$(redis-cli -h 127.0.0.1 -p "$port" info server 2>/dev/null | tr -d '\r' | sed -n 's/^process_id://p')" == "$redis_test_pid" ]]; then
      KRAVEL_TEST_REDIS="127.0.0.1:$port"
      break 2
    fi
    sleep 0.1
  done
  kill "$redis_test_pid" 2>/dev/null
  redis_test_pid=
done
if [[ -z "${KRAVEL_TEST_REDIS:-}" ]]; then
  echo "test: Redis did not start; its scale-out tests are skipped"
fi
redis_test_stop() {
  if [[ -n "$redis_test_pid" ]]; then
    kill "$redis_test_pid" 2>/dev/null
    wait "$redis_test_pid" 2>/dev/null
  fi
  rm -rf "$redis_test_dir"
}
