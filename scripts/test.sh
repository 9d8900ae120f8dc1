#!/usr/bin/env bash
# Runs every test of the solution: starts a throwaway PostgreSQL cluster on 127.0.0.1
# for the storage tests, and a virtual X display for the window tests when none is set.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

# shellcheck source=scripts/pg-temp.sh
source "$root/scripts/pg-temp.sh"
pg_temp_start
trap pg_temp_stop EXIT

results="$root/TestResults"
rm -rf "$results"
runner=(dotnet test PairMint.sln -c Release --logger "trx" --results-directory "$results" "$@")
status=0
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # A display number of our own, away from the usual :99 that other sessions on the machine may hold.
  # -noreset: the test processes come and go, and a server that resets whenever its last client
  # leaves refuses, for a moment, the next one's window.
  xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24 -noreset" "${runner[@]}" || status=$?
else
  "${runner[@]}" || status=$?
fi
python3 "$root/scripts/trx-summary.py" "$results" || true
exit $status
