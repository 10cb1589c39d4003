#!/usr/bin/env bash
# Runs every test of the solution and prints the totals as the last line.
# On a fresh Debian machine (as root) it first installs what the window tests need.
set -u
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri libgl1)
fc-list 2>/dev/null | grep -qi dejavu || need+=(fontconfig fonts-dejavu-core)
# The PostgreSQL and Redis tests start throwaway servers from these binaries (skipped without them).
command -v initdb >/dev/null 2>&1 || ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: ${need[*]}"
    DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null 2>&1
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 \
      || echo "Could not install ${need[*]}; the tests that need them will be skipped."
  else
    echo "Missing ${need[*]}: the tests that need them will be skipped (install them with apt-get as root)."
  fi
fi

results=$(mktemp -d)
# --blame names the test that was running if a test host dies.
dotnet test Zorvane.sln -c Release --blame --logger "trx" --results-directory "$results" "$@"
code=$?

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); fl=$(get failed); t=$(get total); e=$(get executed)
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done
rm -rf "$results"
if [ $code -ne 0 ] && [ $failed -eq 0 ]; then failed=1; echo "The test run failed before all tests ran (build error or crash)."; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit $code
