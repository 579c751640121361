#!/usr/bin/env bash
# Rewrites Zor.slnx from the projects in the tree, one solution folder per top-level folder.
set -euo pipefail
cd "$(dirname "$0")/.."
{
  echo '<Solution>'
  for top in src sim protos backend game tests bench tools; do
    mapfile -t projs < <(find "$top" -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null | sort)
    [ ${#projs[@]} -gt 0 ] || continue
    body=$(
    for p in "${projs[@]}"; do
      # A project with no sources yet stays out, so placeholders never break the build.
      d=$(dirname "$p")
      [ -n "$(find "$d" \( -name '*.cs' -o -name '*.proto' \) -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ] || continue
      echo "    <Project Path=\"$p\" />"
    done)
    [ -n "$body" ] || continue
    echo "  <Folder Name=\"/$top/\">"
    echo "$body"
    echo '  </Folder>'
  done
  echo '</Solution>'
} > Zor.slnx
