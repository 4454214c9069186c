#!/usr/bin/env bash
# Start-up time: from the process's start to the player's fortress view (GameModeYourFortressState), warm (the
# build and the user data already there, the device known to the embedded service), headless and in a window
# (under Xvfb with software OpenGL when there is no display). Each run stops itself in the fortress view
# (--quit-in-state) and prints when it got there; this prints the fastest, the median and the slowest of the runs.
# It times the Release publish (the game's assemblies compiled ahead of time, ReadyToRun), what a player is given;
# with --jit, the plain Release build instead (compiled just in time at each start, as `dotnet run` does).
#   bench/startup-time.sh [--jit] [RUNS]   (default 10)
set -euo pipefail
cd "$(dirname "$0")/.."
jit=false
if [ "${1:-}" = "--jit" ]; then
  jit=true
  shift
fi
runs=${1:-10}
out=out/startup-time
rm -rf "$out"
mkdir -p "$out"
user_data="$out/user-data"

if $jit; then
  dotnet build src/Orvandel/Orvandel.csproj -c Release -v quiet -nologo >/dev/null
  app=(dotnet src/Orvandel/bin/Release/net10.0/Orvandel.dll)
else
  dotnet publish src/Orvandel/Orvandel.csproj -c Release -o "$out/publish" -v quiet -nologo >/dev/null
  app=(dotnet "$out/publish/Orvandel.dll")
fi
fortress=GameModeYourFortressState

# One run's seconds from the process start to the fortress view.
seconds() {
  "$@" --frames 2400 --user-data "$user_data" -- --quit-in-state "$fortress" 2>&1 \
    | sed -n "s/^$fortress reached \\([0-9.]*\\) s after the process started.*/\\1/p"
}

report() {
  local what=$1
  shift
  seconds "$@" >/dev/null # warm: the first start makes the player and fills the caches
  local times=()
  for _ in $(seq "$runs"); do
    local t
    t=$(seconds "$@")
    [ -n "$t" ] || { echo "$what: a run did not reach $fortress" >&2; exit 1; }
    times+=("$t")
  done
  printf '%s\n' "${times[@]}" | sort -n | awk -v what="$what" '{ t[NR] = $1 } END {
    printf "%-9s %d runs: fastest %.3f s, median %.3f s, slowest %.3f s\n", what, NR, t[1], (NR % 2 ? t[(NR + 1) / 2] : (t[NR / 2] + t[NR / 2 + 1]) / 2), t[NR] }'
}

report headless "${app[@]}" --headless
if [ -n "${DISPLAY:-}" ]; then
  report window "${app[@]}"
elif command -v xvfb-run >/dev/null 2>&1; then
  report window env LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}"
else
  echo "window: no display and no xvfb-run; skipped"
fi
