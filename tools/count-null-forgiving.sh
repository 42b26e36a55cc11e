#!/usr/bin/env bash
# Null-forgiving operators (x!) in the game's code, counted on the syntax tree (not by pattern), per folder.
# Usage: bash tools/count-null-forgiving.sh [--files] [DIR...]   (default: every folder of src/Skylane.Game and src/Skylane.Autoplay)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Skylane.NullForgiving -c Release -nologo -v q >/dev/null
flags=()
dirs=()
for a in "$@"; do
  if [[ "$a" == --* ]]; then flags+=("$a"); else dirs+=("$a"); fi
done
tool=tools/Skylane.NullForgiving/bin/Release/net10.0/Skylane.NullForgiving.dll
if [ ${#dirs[@]} -eq 0 ]; then
  # Per folder first, then the two projects with their total.
  dotnet "$tool" "${flags[@]}" src/Skylane.Game/*/ | grep -v ' total$'
  dirs=(src/Skylane.Game src/Skylane.Autoplay)
fi
dotnet "$tool" "${flags[@]}" "${dirs[@]}"
