# Sourced by test.sh: starts the local PostgreSQL cluster and points the tests at a
# throw-away role. The password only guards a loopback test cluster.
ver=$(pg_lsclusters -h 2>/dev/null | awk 'NR==1{print $1}')
cl=$(pg_lsclusters -h 2>/dev/null | awk 'NR==1{print $2}')
if [[ -z "$ver" ]]; then
  ver=$(ls /usr/lib/postgresql | sort -n | tail -1); cl=main
  pg_createcluster "$ver" "$cl" >/dev/null
fi
pg_ctlcluster "$ver" "$cl" start 2>/dev/null || true
port=$(pg_lsclusters -h | awk -v v="$ver" -v c="$cl" '$1==v && $2==c {print $3}')
runuser -u postgres -- psql -p "$port" -qtAc "DO \$\$BEGIN IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname='kravel_test') THEN CREATE ROLE kravel_test LOGIN CREATEDB PASSWORD 'kravel_test'; END IF; END\$\$;" >/dev/null 2>&1 \
  && KRAVEL_TEST_PG="Host=127.0.0.1;Port=$port;Username=kravel_test;Password=kravel_test;Database=postgres" \
  || echo "test: PostgreSQL did not start; its backend tests are skipped"
