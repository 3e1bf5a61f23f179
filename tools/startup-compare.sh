#!/usr/bin/env bash
# Start-up of the player's Linux build beside the development build that `dotnet run` makes, in one run: both are
# built, then started in turn (RUNS times each, after one start each that fills its glyph cache) in one virtual
# display, and the seconds from process start to the first frame of the scene (--startup-times) are compared.
#
#   tools/startup-compare.sh [RUNS] [SCENE]     defaults: 10 TapLogin (the login gate)
#
# Prints each pair of figures, then the median, lowest and highest of each build.
set -euo pipefail

runs="${1:-10}"
scene="${2:-TapLogin}"
repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo_root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# What `dotnet run --project src/Skerryfall` builds and starts.
dotnet build src/Skerryfall -o "$work/dev" -v quiet -nologo >/dev/null
tools/package.sh -o "$work/dist" linux-x64 >/dev/null
mkdir "$work/player"
tar -xzf "$work"/dist/skerryfall-*-linux-x64.tar.gz -C "$work/player"
player="$(echo "$work"/player/skerryfall-*-linux-x64/skerryfall)"

cat >"$work/measure.sh" <<'EOF'
#!/usr/bin/env bash
set -euo pipefail
work="$1" player="$2" scene="$3" runs="$4"
first() { # executable, data dir
    "$1" --data-dir "$2" --scene "$scene" --startup-times 2>/dev/null | grep -o '"firstFrameSeconds":[0-9.]*' | cut -d: -f2
}
first "$work/dev/skerryfall" "$work/data-dev" >/dev/null
first "$player" "$work/data-player" >/dev/null
for i in $(seq 1 "$runs"); do
    echo "$(first "$work/dev/skerryfall" "$work/data-dev") $(first "$player" "$work/data-player")"
done
EOF
chmod +x "$work/measure.sh"
xvfb-run -a -s "-screen 0 1280x1024x24" "$work/measure.sh" "$work" "$player" "$scene" "$runs" >"$work/times"

python3 - "$work/times" "$scene" <<'PY'
import statistics
import sys

rows = [tuple(map(float, line.split())) for line in open(sys.argv[1]) if line.strip()]
print("first frame of", sys.argv[2], "in seconds (dotnet run's build, player's build):")
for dev, player in rows:
    print(f"  {dev:.3f}  {player:.3f}")
for name, values in (("dotnet run's build", [r[0] for r in rows]), ("player's build", [r[1] for r in rows])):
    print(f"{name}: median {statistics.median(values):.3f}, lowest {min(values):.3f}, highest {max(values):.3f}")
PY
