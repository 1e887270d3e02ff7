#!/usr/bin/env bash
# Lists the commits after REV (up to TO, default HEAD) whose subject is longer than 72 characters, one
# line each: its length, short hash and subject. A subject is at most 72 characters, with a body saying
# why (docs/architecture.md, "Commits"); check a branch before handing it on. Not run by CI, and older
# history is left as it is. Exits 1 when it lists any, 0 when there are none, 2 on a bad revision.
#   bash scripts/commit-subjects.sh REV [TO]      e.g. bash scripts/commit-subjects.sh main
set -uo pipefail
cd "$(dirname "$0")/.."
export LC_ALL=C.UTF-8   # lengths in characters, not bytes
limit=72
if [ $# -lt 1 ] || [ $# -gt 2 ]; then echo "usage: bash scripts/commit-subjects.sh REV [TO]" >&2; exit 2; fi
since=$1
to=${2:-HEAD}
for rev in "$since" "$to"; do
  git rev-parse --verify -q "$rev^{commit}" >/dev/null || { echo "commit-subjects: no such revision: $rev" >&2; exit 2; }
done
long=0
while IFS=$'\t' read -r hash subject; do
  if [ "${#subject}" -gt "$limit" ]; then
    printf '%4d  %s  %s\n' "${#subject}" "$hash" "$subject"
    long=$((long + 1))
  fi
done < <(git log --format='%h%x09%s' "$since..$to")
if [ "$long" -gt 0 ]; then
  echo "commit-subjects: $long subject(s) longer than $limit characters" >&2
  exit 1
fi
