#!/usr/bin/env bash
# Crash trials: builds the game and the trial tool, then kills the game (SIGKILL) at random moments while it
# saves, in battles and during fast refit purchases, and checks that every data file reads, that nothing saved
# is lost and that the next start loads what the kill left. Each trial is made from the seed and its number, so
# a failing one can be run again on its own.
#
#   tools/crash-trial.sh [--trials N] [--seed S] [--jobs J] [--work DIR] [--trial K] [--keep] [--verbose]
#
# Defaults: 20 trials, a seed from the clock, 2 at a time, a temporary work folder (kept when a trial fails).
# Exits 0 when every trial passed, 1 when one failed.
set -euo pipefail

repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo_root"
build="$(mktemp -d)"
trap 'rm -rf "$build"' EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Skerryfall -c Release -o "$build/game" -v quiet -nologo >/dev/null
dotnet build tools/CrashTrial -c Release -o "$build/tool" -v quiet -nologo >/dev/null
dotnet "$build/tool/crash-trial.dll" --game "$build/game/skerryfall.dll" "$@"
