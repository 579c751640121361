#!/usr/bin/env bash
# Rewrites Zor.slnx from the projects in the tree, one solution folder per top-level folder.
set -euo pipefail
cd "$(dirname "$0")/.."
{
  echo '<Solution>'
  for top in src sim protos backend game tests bench tools; do
    mapfile -t projs < <(find "$top" -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null | sort)
    [ ${#projs[@]} -gt 0 ] || continue
    echo "  <Folder Name=\"/$top/\">"
    for p in "${projs[@]}"; do echo "    <Project Path=\"$p\" />"; done
    echo '  </Folder>'
  done
  echo '</Solution>'
} > Zor.slnx
