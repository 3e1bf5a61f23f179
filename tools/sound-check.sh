#!/usr/bin/env bash
# Records what a player hears of the seed-7 autoplay battle and measures the mix. No sound card is needed: a
# private PulseAudio server with a null sink takes the game's output, `parec` records the sink's monitor, and a few
# lines of Python read the recording.
#
#   tools/sound-check.sh [--game DLL] [--seconds S] [--seed N] [--wav FILE] [--fast-forward S] [--no-limits]
#
# Without --game the game is built first. The recording starts before the game; the figures cover S seconds
# (default 20) from the first sound the battle makes. Prints the share of samples at full scale, the loudest and
# quietest second (RMS, dBFS), the whole recording's RMS and how far left and right differ; fails unless at most
# 0.1 % of samples are clipped, no second is louder than -14 dBFS and the loudest second is above -30 dBFS
# (--no-limits only prints the figures). --fast-forward S records a later, heavier stretch of the same battle.
set -euo pipefail

game=""
seconds=20
seed=7
wav=""
ahead=()
limits=1
while (($# > 0)); do
    case "$1" in
        --game) game="$2"; shift 2 ;;
        --seconds) seconds="$2"; shift 2 ;;
        --seed) seed="$2"; shift 2 ;;
        --wav) wav="$2"; shift 2 ;;
        --fast-forward) ahead=(--fast-forward "$2"); shift 2 ;;
        --no-limits) limits=0; shift ;;
        *) echo "sound-check: unknown argument $1" >&2; exit 2 ;;
    esac
done

for tool in pulseaudio parec xvfb-run python3; do
    if ! command -v "$tool" >/dev/null; then
        echo "sound-check: $tool is missing (Debian: pulseaudio, pulseaudio-utils, xvfb)" >&2
        exit 2
    fi
done

repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo_root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d)"
pulse_pid=""
cleanup() {
    if [[ -n "$pulse_pid" ]]; then kill "$pulse_pid" 2>/dev/null || true; wait "$pulse_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

if [[ -z "$game" ]]; then
    dotnet build src/Skerryfall -c Release -o "$work/bin" -v quiet -nologo >/dev/null
    game="$work/bin/skerryfall.dll"
fi

# A PulseAudio server of our own: its files in the work folder, one null sink, reachable on one socket.
mkdir -p "$work/pulse" "$work/home"
cat >"$work/pulse/default.pa" <<EOF
load-module module-null-sink sink_name=recorder rate=44100 channels=2
set-default-sink recorder
load-module module-native-protocol-unix socket=$work/pulse/socket auth-anonymous=1
EOF
export HOME="$work/home" XDG_RUNTIME_DIR="$work/pulse" PULSE_RUNTIME_PATH="$work/pulse" PULSE_STATE_PATH="$work/pulse"
pulseaudio -n -F "$work/pulse/default.pa" --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
    --disable-shm=yes --log-target=file:"$work/pulse/log" >/dev/null 2>&1 &
pulse_pid=$!
export PULSE_SERVER="unix:$work/pulse/socket"
for _ in $(seq 50); do
    if pactl info >/dev/null 2>&1; then break; fi
    sleep 0.1
done
if ! pactl info >/dev/null 2>&1; then
    echo "sound-check: the PulseAudio server did not start" >&2
    cat "$work/pulse/log" >&2 || true
    exit 1
fi

# Record from before the game starts until it quits, then measure from the battle's first sound.
parec -d recorder.monitor --rate=44100 --channels=2 --format=s16le --file-format=wav "$work/battle.wav" &
rec_pid=$!
sleep 0.5
quit_after=$((seconds + 6))
set +e
timeout $((quit_after + 120)) xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet "$game" --scene zhandou --autoplay --seed "$seed" "${ahead[@]}" --data-dir "$work/data" --screenshot "$work/battle.png" --quit-after "$quit_after" \
    </dev/null >"$work/game.out" 2>&1
status=$?
set -e
sleep 0.5
kill -INT "$rec_pid" 2>/dev/null || true
wait "$rec_pid" 2>/dev/null || true
if [[ $status -ne 0 ]]; then
    echo "sound-check: the game exited with $status" >&2
    cat "$work/game.out" >&2
    exit 1
fi
if grep -q "runs silent" "$work/data/logs/skerryfall.log" 2>/dev/null; then
    echo "sound-check: the game found no sound device (PULSE_SERVER $PULSE_SERVER)" >&2
    exit 1
fi
if [[ -n "$wav" ]]; then cp "$work/battle.wav" "$wav"; fi

python3 - "$work/battle.wav" "$seconds" "$limits" <<'PY'
import array
import math
import sys

path, seconds, limits = sys.argv[1], float(sys.argv[2]), sys.argv[3] == "1"
with open(path, "rb") as f:
    data = f.read()
# parec writes the header before it knows the length: find the data chunk and take everything after it.
pos = 12
rate = channels = 0
samples = None
while pos + 8 <= len(data):
    kind, size = data[pos:pos + 4], int.from_bytes(data[pos + 4:pos + 8], "little")
    if kind == b"fmt ":
        channels = int.from_bytes(data[pos + 10:pos + 12], "little")
        rate = int.from_bytes(data[pos + 12:pos + 16], "little")
    if kind == b"data":
        body = data[pos + 8:]
        samples = array.array("h", body[:len(body) // 2 * 2])
        break
    pos += 8 + size
if samples is None or channels != 2:
    sys.exit(f"{path}: not a stereo WAV recording")
frames = len(samples) // 2
start = next((i // 2 for i, v in enumerate(samples) if abs(v) > 32), None)
if start is None:
    sys.exit("the recording is silent: the game made no sound")
end = min(frames, start + int(seconds * rate))
if end - start < seconds * rate * 0.9:
    sys.exit(f"the recording holds only {(end - start) / rate:.1f} s of the battle")
full = 32767
clipped = 0
total_sq = 0.0
side_sq = 0.0
loudest = -200.0
quietest = 200.0
seconds_db = []
for s0 in range(start, end, rate):
    s1 = min(end, s0 + rate)
    sq = 0.0
    for i in range(s0 * 2, s1 * 2, 2):
        l, r = samples[i], samples[i + 1]
        if l >= full or l <= -full: clipped += 1
        if r >= full or r <= -full: clipped += 1
        sq += l * l + r * r
        side_sq += (l - r) * (l - r)
    total_sq += sq
    n = (s1 - s0) * 2
    db = 10 * math.log10(sq / n / (32768.0 ** 2)) if sq > 0 else -120.0
    if s1 - s0 >= rate // 2:
        seconds_db.append(db)
count = (end - start) * 2
rms = 10 * math.log10(total_sq / count / 32768.0 ** 2) if total_sq > 0 else -120.0
side = 10 * math.log10(side_sq / (count / 2) / 32768.0 ** 2) if side_sq > 0 else -120.0
loudest, quietest = max(seconds_db), min(seconds_db)
share = 100.0 * clipped / count
print(f"sound: {(end - start) / rate:.1f} s from the first sound at {start / rate:.2f} s: "
      f"{share:.3f} % of samples at full scale, loudest second {loudest:.1f} dBFS, quietest {quietest:.1f} dBFS, "
      f"RMS {rms:.1f} dBFS, left minus right {side:.1f} dBFS")
print("sound: seconds " + " ".join(f"{d:.1f}" for d in seconds_db))
if limits:
    faults = []
    if share > 0.1: faults.append(f"{share:.3f} % of samples clipped (at most 0.1 %)")
    if loudest > -14.0: faults.append(f"a second at {loudest:.1f} dBFS (at most -14)")
    if loudest <= -30.0: faults.append(f"the loudest second only {loudest:.1f} dBFS (above -30)")
    if faults:
        sys.exit("sound: " + "; ".join(faults))
    print("sound: the mix is within its limits")
PY
