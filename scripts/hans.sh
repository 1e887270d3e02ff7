#!/usr/bin/env bash
# Writes the Simplified Chinese texts from the Traditional ones with OpenCC (Debian: apt-get install opencc):
# the service's data/i18n/zh-Hans/sticks60.json and words.json from data/sticks/sticks60.json and data/words.json,
# in the shape of every other language's files (for zh-Hans, "poem" holds the converted verse), and the kiosk's
# strings files data/strings/zhs/lang_zhs_NN.strings from every data/strings/zht/lang_zht_NN.strings (the one
# value set here rather than converted is "lang.name", the language's own name, 简体中文).
# Taiwan to mainland usage with phrases (tw2sp.json) where OpenCC has it, plain t2s.json otherwise.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v opencc >/dev/null || { echo "hans.sh: opencc not found (apt-get install opencc)" >&2; exit 1; }
config=t2s.json
for dir in /usr/share/opencc /usr/local/share/opencc; do
  if [ -f "$dir/tw2sp.json" ]; then config="$dir/tw2sp.json"; break; fi
done
out=data/i18n/zh-Hans
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
# The ids and keys are ASCII, so the whole files go through the conversion; only the texts change.
opencc -c "$config" -i data/sticks/sticks60.json -o "$tmp/sticks60.json"
opencc -c "$config" -i data/words.json -o "$tmp/words.json"
mkdir -p "$out"
python3 - "$tmp" "$out" <<'PY'
import json, sys
tmp, out = sys.argv[1], sys.argv[2]
def write(name, value):
    with open(f"{out}/{name}", "w", encoding="utf-8") as f:
        json.dump(value, f, ensure_ascii=False, indent=2)
        f.write("\n")
sticks = json.load(open(f"{tmp}/sticks60.json", encoding="utf-8"))
write("sticks60.json", [{"rnk": s["rnk"], "poem": s["poem"], "desc": s["desc"]} for s in sticks])
words = json.load(open(f"{tmp}/words.json", encoding="utf-8"))
write("words.json", {
    "sorts": [{"dwsid": s["dwsid"], "name": s["name"]} for s in words["sorts"]],
    "categories": [{"dwcid": c["dwcid"], "dwsid": c["dwsid"], "name": c["name"], "texts": c["texts"]} for c in words["categories"]],
    "poeLeads": words["poeLeads"],
    "dailyLeads": words["dailyLeads"],
})
PY
# the kiosk's strings files: keys and comments are ASCII or converted harmlessly; every zht file has its zhs one
for zht in data/strings/zht/lang_zht_*.strings; do
  nn=${zht##*_}; nn=${nn%.strings}
  zhs=data/strings/zhs/lang_zhs_$nn.strings
  opencc -c "$config" -i "$zht" -o "$tmp/strings"
  python3 - "$tmp/strings" "$zhs" <<'PY'
import re, sys
src, dst = sys.argv[1], sys.argv[2]
text = open(src, encoding="utf-8").read()
text = re.sub(r'^"lang\.name"\s*=\s*"[^"\n]*";', '"lang.name" = "简体中文";', text, flags=re.M)
text = re.sub(r'\A/\*.*?\*/\n', '', text, flags=re.S)   # the Traditional file's own heading
head = "/* Simplified Chinese: written from data/strings/zht by scripts/hans.sh (OpenCC); do not edit by hand. */\n"
open(dst, "w", encoding="utf-8").write(head + text)
PY
done
echo "hans.sh: data/strings/zhs/ written from data/strings/zht/ ($(ls data/strings/zht | wc -l) files)"
echo "hans.sh: $out/sticks60.json and $out/words.json written ($(basename "$config"))"
