#!/usr/bin/env bash
# Rebuilds the CJK font subset from the localisation table.
#
# The game draws every label with Noto Sans CJK SC Bold, reduced to printable ASCII, the characters
# in extra-chars.txt and every "value" string of content/Localization/*.json. Rerun this script
# whenever the table changes; commit the regenerated NotoSansSC-Bold.subset.otf and charset.txt.
#
# Needs Debian's fonts-noto-cjk and fonttools (pyftsubset):
#   apt-get install fonts-noto-cjk fonttools
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
content="$(dirname "$here")"
source_font="${NOTO_CJK_BOLD:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}"
out="$here/NotoSansSC-Bold.subset.otf"
charset="$here/charset.txt"
py=/usr/bin/python3
[ -x "$py" ] || py=python3

if [ ! -f "$source_font" ]; then
  echo "build-subset: $source_font not found (apt-get install fonts-noto-cjk)" >&2
  exit 1
fi

# Collect the characters: a missing Localization folder or a broken file only loses its strings.
"$py" - "$content/Localization" "$here/extra-chars.txt" "$charset" <<'PY'
import json, pathlib, sys
loc_dir, extra_file, out_file = map(pathlib.Path, sys.argv[1:4])
chars = {chr(c) for c in range(0x20, 0x7F)}

def walk(node):
    if isinstance(node, dict):
        for k, v in node.items():
            if k == "value" and isinstance(v, str):
                chars.update(v)
            else:
                walk(v)
    elif isinstance(node, list):
        for v in node:
            walk(v)

if loc_dir.is_dir():
    for f in sorted(loc_dir.glob("*.json")):
        try:
            walk(json.loads(f.read_text(encoding="utf-8-sig")))
        except (OSError, ValueError) as e:
            print(f"build-subset: skipping {f.name}: {e}", file=sys.stderr)
else:
    print(f"build-subset: no {loc_dir}, using ASCII and extra-chars.txt only", file=sys.stderr)

if extra_file.is_file():
    for line in extra_file.read_text(encoding="utf-8").splitlines():
        if not line.startswith("#"):
            chars.update(line)

chars = sorted(c for c in chars if c not in "\r\n\t" and ord(c) >= 0x20)
out_file.write_text("".join(chars) + "\n", encoding="utf-8")
print(f"build-subset: {len(chars)} characters")
PY

# Face 2 of the collection is the Simplified Chinese one. The name table is kept so the licence
# notice travels with the file; layout features are dropped (the renderer places glyphs itself).
pyftsubset "$source_font" --font-number=2 \
  --text-file="$charset" \
  --output-file="$out" \
  --layout-features='' --no-hinting --desubroutinize \
  --name-IDs='*' --name-languages='*' --notdef-outline

echo "build-subset: wrote $out ($(stat -c %s "$out") bytes)"
