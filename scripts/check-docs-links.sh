#!/usr/bin/env bash
# Checks that every local file the README and docs/*.md link to exists: pictures (![..](path)) and pages
# ([..](path)), each path read relative to the file that links it, and screenshots named in code spans
# (`docs/screenshots/NAME.png`). Web addresses and anchors within a page are not checked. Prints every broken link as FILE:LINE: PATH and exits 1 when there is one.
#   bash scripts/check-docs-links.sh [FILE.md ...]
set -euo pipefail
cd "$(dirname "$0")/.."
files=("$@")
[ ${#files[@]} -gt 0 ] || files=(README.md docs/*.md)
broken=0 checked=0
for md in "${files[@]}"; do
  dir=$(dirname "$md")
  # Every "](target)" of a line: the target up to the closing parenthesis or a space (a link's title).
  while IFS=: read -r line target; do
    case $target in
      http://*|https://*|mailto:*|'#'*) continue ;;
    esac
    path=${target%%#*}
    checked=$((checked + 1))
    if [ ! -e "$dir/$path" ]; then
      echo "$md:$line: $target" >&2
      broken=$((broken + 1))
    fi
  done < <(grep -noE '\]\([^) ]+' "$md" | sed -E 's/^([0-9]+):\]\(/\1:/')
  # Screenshots named in code spans (`docs/screenshots/NAME.png`, from the repository's root), patterns aside.
  while IFS=: read -r line target; do
    case $target in *'*'*) continue ;; esac
    checked=$((checked + 1))
    if [ ! -e "$target" ]; then
      echo "$md:$line: $target" >&2
      broken=$((broken + 1))
    fi
  done < <(grep -noE '`docs/screenshots/[^`]+`' "$md" | tr -d '`')
done
if [ "$broken" -gt 0 ]; then echo "$broken of $checked links are broken" >&2; exit 1; fi
echo "ok: all $checked links of ${#files[@]} files point at files that exist"
