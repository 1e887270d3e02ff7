#!/usr/bin/env bash
# Writes strings file 07 of every language (data/strings/ENTRY/lang_ENTRY_07.strings): the names of the kinds of
# question and their sorts, as the stand-in's texts name them (data/words.json, data/i18n/LANG/words.json), so that a
# visit in another language shows them in it. Run again after a words file changes; the output is committed.
set -euo pipefail
cd "$(dirname "$0")/.."
python3 - <<'PY'
import json
langs = {"zht": "data/words.json", "zhs": "data/i18n/zh-Hans/words.json", "en": "data/i18n/en/words.json",
         "ja": "data/i18n/ja/words.json", "ko": "data/i18n/ko/words.json", "vi": "data/i18n/vi/words.json"}
def esc(s):
    return s.replace("\\", "\\\\").replace('"', "\u201d").replace("\n", "\\n")
for entry, path in langs.items():
    words = json.load(open(path, encoding="utf-8"))
    lines = ["/* The kinds of question and their sorts (written by scripts/category-strings.sh from the words files). */"]
    for s in words["sorts"]:
        lines.append(f'"sort.{s["dwsid"]}" = "{esc(s["name"])}";')
    for c in words["categories"]:
        lines.append(f'"category.{c["dwcid"]}" = "{esc(c["name"])}";')
    with open(f"data/strings/{entry}/lang_{entry}_07.strings", "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")
PY
echo "category-strings.sh: data/strings/*/lang_*_07.strings written"
