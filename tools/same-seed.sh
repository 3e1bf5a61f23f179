#!/usr/bin/env bash
# Checks that a change leaves the simulation alone: runs the same seeded headless battle on a base revision
# and on the working tree, and compares the JSON lines with the timing and allocation figures left out.
#
#   tools/same-seed.sh [BASE_REV] [SECONDS] [SEED] [SPEED]     defaults: HEAD 600 7 1
#
# Prints both lines and "same" or the keys that differ; exits 1 when they differ.
set -euo pipefail

base_rev="${1:-HEAD}"
seconds="${2:-600}"
seed="${3:-7}"
speed="${4:-1}"

repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo_root"
work="$(mktemp -d)"
cleanup() {
    git worktree remove --force "$work/base-src" >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

run_battle() { # bin dir, data dir, output file
    dotnet "$1/skerryfall.dll" --headless --scene zhandou --autoplay --seconds "$seconds" --speed "$speed" \
        --seed "$seed" --data-dir "$2" 2>/dev/null | grep '^{' | tail -1 >"$3"
}

git worktree add --detach "$work/base-src" "$base_rev" >/dev/null 2>&1
dotnet build "$work/base-src/src/Skerryfall" -c Release -o "$work/base-bin" -v quiet -nologo >/dev/null
dotnet build src/Skerryfall -c Release -o "$work/new-bin" -v quiet -nologo >/dev/null

run_battle "$work/base-bin" "$work/base-data" "$work/base.json" &
run_battle "$work/new-bin" "$work/new-data" "$work/new.json" &
wait

python3 - "$work/base.json" "$work/new.json" <<'PY'
import json
import sys

# Figures that measure the machine, not the battle.
machine = {"msPerFrame", "bytesPerFrame", "version", "gcPauses", "gcPauseMaxMs", "gcStoppedPauses", "gcStoppedPauseMaxMs", "simMsPerFrame"}
base = json.load(open(sys.argv[1]))
new = json.load(open(sys.argv[2]))
print("base:", json.dumps(base, ensure_ascii=False))
print("new: ", json.dumps(new, ensure_ascii=False))
only = sorted((set(base) ^ set(new)) - machine)
if only:
    print("keys on one side only (not compared):", ", ".join(only))
diff = [k for k in sorted(set(base) & set(new)) if k not in machine and base[k] != new[k]]
if diff:
    for k in diff:
        print(f"differs: {k}: {base[k]} -> {new[k]}")
    sys.exit(1)
print("same")
PY
