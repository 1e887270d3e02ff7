#!/usr/bin/env bash
# Coverage-guided fuzzing of one decoder of outside input with AFL++ and SharpFuzz.
#   bash scripts/fuzz.sh list              the targets (name, largest input, what it reads)
#   bash scripts/fuzz.sh TARGET SECONDS    fuzz TARGET for SECONDS, then print executions, paths, crashes, hangs
# Installs afl++ (apt) and the SharpFuzz tool (fuzz/dotnet-tools.json) when missing, publishes fuzz/Kiosk.Fuzz
# into artifacts/fuzz/TARGET/bin, instruments the product assemblies there (never the build's own), and starts
# from the seeds in fuzz/corpus/TARGET. Findings: artifacts/fuzz/TARGET/out/default/{crashes,hangs}.
#   bash scripts/fuzz.sh check TARGET FILE...    each file through the target outside AFL, with the log:
#                                                "ok" or the exception it finds (exit 1)
# A kept finding goes into fuzz/regressions/TARGET, which the test suite replays (FuzzRegressionTests).
# Several targets may run at once (each takes one core); their builds take turns.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

# the whole script is one function: bash reads it all before running any of it
main() {

  usage() { echo "usage: bash scripts/fuzz.sh list | TARGET SECONDS | check TARGET FILE..." >&2; exit 2; }
  [ $# -ge 1 ] || usage

  if ! command -v afl-fuzz >/dev/null 2>&1; then
    echo "fuzz: installing afl++"
    sudo_cmd=""
    if [ "$(id -u)" -ne 0 ]; then sudo_cmd="sudo"; fi
    $sudo_cmd apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends afl++ >/dev/null
  fi
  (cd fuzz && dotnet tool restore >/dev/null)

  mkdir -p artifacts/fuzz
  # publish_into DIR: a fresh, uninstrumented copy of the fuzz program (one build at a time)
  publish_into() {
    (
      flock 9
      rm -rf "$1"
      dotnet publish fuzz/Kiosk.Fuzz/Kiosk.Fuzz.csproj -c Release --nologo -v quiet -clp:ErrorsOnly -o "$1" >/dev/null
    ) 9>artifacts/fuzz/.build.lock
  }

  # the plain copy runs outside AFL (an instrumented one only runs under it)
  if [ "$1" = "list" ]; then
    publish_into artifacts/fuzz/plain
    dotnet artifacts/fuzz/plain/Kiosk.Fuzz.dll list
    exit 0
  fi
  if [ "$1" = "check" ]; then
    [ $# -ge 3 ] || usage
    publish_into artifacts/fuzz/plain
    shift
    FUZZ_LOG=${FUZZ_LOG:-1} exec dotnet artifacts/fuzz/plain/Kiosk.Fuzz.dll "$@"
  fi
  [ $# -eq 2 ] || usage
  target=$1 seconds=$2
  [[ "$seconds" =~ ^[1-9][0-9]*$ ]] || usage
  [ -d "fuzz/corpus/$target" ] || { echo "fuzz: no target '$target' (bash scripts/fuzz.sh list)" >&2; exit 2; }

  work="$root/artifacts/fuzz/$target"
  bin="$work/bin"
  publish_into "$bin"
  max=$(dotnet "$bin/Kiosk.Fuzz.dll" list | awk -F'\t' -v t="$target" '$1 == t { print $2 }')
  [ -n "$max" ] || { echo "fuzz: no target '$target' (bash scripts/fuzz.sh list)" >&2; exit 2; }
  # the product's assemblies get AFL's edge coverage; the harness, the framework and the packages do not
  for dll in kiosk.dll Kelvane.dll Platform.dll DivinationService.dll; do
    (cd fuzz && dotnet tool run sharpfuzz "$bin/$dll" >/dev/null)
  done

  # the targets that read JSON get its tokens
  dict=()
  case "$target" in answer-* | records | packmanifest | pack | template) dict=(-x "$root/fuzz/dict/json.dict") ;; esac

  rm -rf "$work/out" "$work/data" "$work/tmp"
  mkdir -p "$work/data" "$work/tmp"
  # an exception that is no refusal crashes the run; a run over 5 s is a hang; past 1 GiB of heap the
  # runtime throws OutOfMemoryException, a crash too (unbounded memory); scratch files stay in the run's folder
  AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
    AFL_FORKSRV_INIT_TMOUT=120000 \
    DOTNET_GCHeapHardLimit=0x40000000 DOTNET_gcServer=0 DOTNET_CLI_TELEMETRY_OPTOUT=1 KIOSK_DATA="$work/data" TMPDIR="$work/tmp" \
    afl-fuzz -i "fuzz/corpus/$target" -o "$work/out" -t 5000 -m none -G "$max" -V "$seconds" "${dict[@]}" \
    -- dotnet "$bin/Kiosk.Fuzz.dll" "$target" >"$work/afl.log" 2>&1 || {
    echo "fuzz: afl-fuzz failed (artifacts/fuzz/$target/afl.log):" >&2
    tail -n 20 "$work/afl.log" >&2
    exit 1
  }

  stats="$work/out/default/fuzzer_stats"
  stat() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
  crashes=$(find "$work/out/default/crashes" -type f -name 'id:*' 2>/dev/null | wc -l)
  hangs=$(find "$work/out/default/hangs" -type f -name 'id:*' 2>/dev/null | wc -l)
  echo "fuzz $target: $seconds s, executions $(stat execs_done), paths (corpus count) $(stat corpus_count), crashes $crashes, hangs $hangs"
  for f in "$work"/out/default/crashes/id:* "$work"/out/default/hangs/id:*; do
    [ -f "$f" ] && echo "  found: ${f#"$root"/}"
  done
  exit 0
}
main "$@"
