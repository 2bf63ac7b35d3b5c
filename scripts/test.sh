#!/usr/bin/env bash
# Builds once, then runs every test project in parallel: the window tests (Category=Window, only in
# tests/Desktop.Tests) under a virtual screen, everything else with them filtered out. Benchmarks never
# run. TRX results and logs go to TestResults/run/, temporary files to TestResults/run/tmp/, the window
# tests' screenshots to build/test-pictures/. The last line is "N passed, N failed, N skipped",
# summed over every run; the exit code is non-zero when a test failed, a run crashed or the build failed.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
results="$root/TestResults/run"
config=Release
screen="-screen 0 1280x720x24"

summary() { echo "$1 passed, $2 failed, $3 skipped"; }

if ! bash scripts/setup.sh; then
  echo "test: setup failed" >&2
  summary 0 0 0
  exit 1
fi

rm -rf "$results"
mkdir -p "$results/tmp"
# The test hosts and the tools under them keep their temporary files in the run's folder, not in the
# system's: what a crashed or killed process leaves is there to look at, and goes with the next run.
export TMPDIR="$results/tmp"
echo "test: building ($config)"
if ! dotnet build Velmoranth.sln -c "$config" -nologo -v q >"$results/build.log" 2>&1; then
  grep -E ": error " "$results/build.log" | sort -u | head -40 >&2
  echo "test: the build failed (log: $results/build.log)" >&2
  summary 0 0 0
  exit 1
fi

# name|project|filter|screen
runs=()
for project in tests/*/*.csproj; do
  # shared kits (tests/TestSupport) are referenced by the test projects, not run
  grep -q "<IsTestProject>true</IsTestProject>" "$project" || continue
  name=$(basename "$project" .csproj)
  runs+=("$name|$project|Category!=Window|")
  [ "$name" = Desktop.Tests ] && runs+=("$name.Window|$project|Category=Window|xvfb")
done

run_one() {
  local name=$1 project=$2 filter=$3 display=$4
  local cmd=(dotnet test "$project" -c "$config" --no-build --nologo --filter "$filter"
    --results-directory "$results/$name" --logger "trx;LogFileName=$name.trx"
    --blame-crash --blame-crash-dump-type mini --blame-hang --blame-hang-timeout 10m --blame-hang-dump-type mini)
  # The runtime's own small dump and crash report: its stack names the test that took a native crash.
  mkdir -p "$results/$name"
  export DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=1 DOTNET_EnableCrashReport=1
  export DOTNET_DbgMiniDumpName="$results/$name/crash-%p.dmp"
  if [ -n "$display" ]; then
    xvfb-run -a -s "$screen" "${cmd[@]}" >"$results/$name.log" 2>&1
  else
    "${cmd[@]}" >"$results/$name.log" 2>&1
  fi
  echo $? >"$results/$name.rc"
}

echo "test: running ${#runs[@]} test runs"
pids=()
for run in "${runs[@]}"; do
  IFS='|' read -r name project filter display <<<"$run"
  run_one "$name" "$project" "$filter" "$display" &
  pids+=($!)
done
wait "${pids[@]}"

crash_stack() { # crash_stack REPORT -> the named managed frames of the thread that crashed
  command -v python3 >/dev/null || { echo "    crash report: $1"; return; }
  python3 - "$1" <<'PY'
import json, sys
try:
    threads = json.load(open(sys.argv[1]))["payload"]["threads"]
except Exception as e:
    print(f"    crash report {sys.argv[1]} unreadable: {e}"); sys.exit()
for t in threads:
    if str(t.get("crashed")).lower() == "true":
        names = [f["method_name"] for f in t.get("stack_frames", []) if f.get("method_name")]
        skip = ("System.", "Xunit.", "Microsoft.")
        for n in [n for n in names if not n.startswith(skip)][:8] or names[:8]:
            print(f"    crashed in: {n}")
print(f"    crash report: {sys.argv[1]}")
PY
}

counter() { # counter NAME TRX -> the value of the TRX result counter NAME (0 when absent)
  local v
  v=$(grep -o "<Counters [^>]*" "$2" 2>/dev/null | grep -o " $1=\"[0-9]*\"" | grep -o "[0-9]*")
  echo "${v:-0}"
}

total_passed=0 total_failed=0 total_skipped=0 broken=0
for run in "${runs[@]}"; do
  IFS='|' read -r name _ _ _ <<<"$run"
  rc=$(cat "$results/$name.rc" 2>/dev/null || echo 1)
  trx="$results/$name/$name.trx"
  passed=0 failed=0 skipped=0
  if [ -f "$trx" ]; then
    passed=$(counter passed "$trx")
    failed=$(( $(counter failed "$trx") + $(counter error "$trx") + $(counter timeout "$trx") + $(counter aborted "$trx") ))
    # skipped tests are not in the counters
    skipped=$(grep -c '<UnitTestResult [^>]*outcome="NotExecuted"' "$trx")
  fi
  state=ok
  if [ "$failed" -gt 0 ]; then
    state=FAILED
    grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*' "$trx" | sed -n 's/.*testName="\([^"]*\)".*/    failed: \1/p'
  elif [ "$rc" -ne 0 ] || [ ! -f "$trx" ] || grep -q "Test Run Aborted\|The active test run was aborted" "$results/$name.log"; then
    state=CRASHED
    broken=1
    find "$results/$name" -name 'Sequence_*.xml' -printf '    blame sequence: %p\n' 2>/dev/null
    for report in "$results/$name"/crash-*.crashreport.json; do
      [ -f "$report" ] && crash_stack "$report"
    done
  fi
  printf 'test: %-22s %-8s passed %s, failed %s, skipped %s (log: %s)\n' "$name" "$state" "$passed" "$failed" "$skipped" "${results#"$root"/}/$name.log"
  total_passed=$((total_passed + passed))
  total_failed=$((total_failed + failed))
  total_skipped=$((total_skipped + skipped))
done

summary "$total_passed" "$total_failed" "$total_skipped"
[ "$total_failed" -eq 0 ] && [ "$broken" -eq 0 ]
