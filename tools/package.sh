#!/usr/bin/env bash
# Builds the player's archives: for each system one self-contained, trimmed, single-file game (compiled ahead of
# time), with the native raylib library and the bundled font beside it, the licences and a short player's README;
# the Linux archive also carries a desktop entry and the icon, the Windows one the icon as an ICO (also built into
# the executable). Nothing is downloaded when the game runs; building fetches only NuGet packages.
#
#   tools/package.sh [-o DIR] [RID ...]     RIDs: linux-x64 win-x64 osx-arm64 (default: all three)
#
# Writes DIR/skerryfall-VERSION-RID.tar.gz (.zip for Windows), DIR defaulting to dist/ in the repository, and
# prints each archive with its size.
set -euo pipefail

repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$repo_root/dist"
if [[ ${1:-} == "-o" ]]; then
    [[ $# -ge 2 ]] || { echo "package.sh: -o needs a folder" >&2; exit 2; }
    out="$(mkdir -p "$2" && cd "$2" && pwd)"
    shift 2
fi
rids=("$@")
if ((${#rids[@]} == 0)); then rids=(linux-x64 win-x64 osx-arm64); fi
for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64 | win-x64 | osx-arm64) ;;
        *) echo "package.sh: no player's build for '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
done

cd "$repo_root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
assets="$repo_root/tools/package"

# --- The version and the icon, from the game built for this machine ---------------------------------------------
dotnet build src/Skerryfall -c Release -o "$work/tool" -v quiet -nologo >/dev/null
version="$(dotnet "$work/tool/skerryfall.dll" --version)"
dotnet "$work/tool/skerryfall.dll" --export-icon "$work/icon" >/dev/null

# The .NET runtime's licence and notices come from the runtime pack the game is published with.
runtime_version="$(dotnet msbuild src/Skerryfall/Skerryfall.csproj -getProperty:BundledNETCoreAppPackageVersion)"
nuget_root="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"

for rid in "${rids[@]}"; do
    publish="$work/publish-$rid"
    extra=()
    case "$rid" in
        linux-x64) exe=skerryfall native=libraylib.so ;;
        win-x64) exe=skerryfall.exe native=raylib.dll extra=(-p:ApplicationIcon="$work/icon/skerryfall.ico") ;;
        osx-arm64) exe=skerryfall native=libraylib.dylib ;;
    esac
    echo "building $rid"
    dotnet publish src/Skerryfall -c Release -r "$rid" -p:DebugType=embedded "${extra[@]}" -o "$publish" -v quiet -nologo >/dev/null

    # The publish output is the executable, the native library and the font: anything else would be left out of
    # the archive, so it is a fault here.
    unexpected="$(cd "$publish" && find . -type f ! -path "./$exe" ! -path "./$native" ! -path "./assets/fonts/*" | sort)"
    if [[ -n "$unexpected" ]]; then
        echo "package.sh: unexpected files in the $rid build:" >&2
        echo "$unexpected" >&2
        exit 1
    fi

    name="skerryfall-$version-$rid"
    stage="$work/stage/$name"
    mkdir -p "$stage/assets/fonts" "$stage/licences"
    cp "$publish/$exe" "$publish/$native" "$stage/"
    cp "$publish/assets/fonts/SkerryfallSans.otf" "$publish/assets/fonts/OFL.txt" "$stage/assets/fonts/"
    chmod 755 "$stage/$exe"
    chmod 644 "$stage/$native"
    sed "s/@VERSION@/$version/g" "$assets/README.txt" >"$stage/README.txt"
    sed "s/@VERSION@/$version/g" "$assets/NOTICES.txt" >"$stage/licences/NOTICES.txt"
    pack="$nuget_root/microsoft.netcore.app.runtime.$rid/$runtime_version"
    cp "$pack/LICENSE.TXT" "$stage/licences/dotnet-LICENSE.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$stage/licences/dotnet-THIRD-PARTY-NOTICES.txt"
    chmod 644 "$stage/licences/"*

    case "$rid" in
        linux-x64)
            cp "$assets/skerryfall.desktop" "$work/icon/skerryfall.png" "$stage/"
            install -m 755 "$assets/install-desktop-entry.sh" "$stage/"
            archive="$out/$name.tar.gz"
            ;;
        win-x64)
            cp "$work/icon/skerryfall.ico" "$stage/"
            archive="$out/$name.zip"
            ;;
        osx-arm64)
            cp "$work/icon/skerryfall.png" "$stage/"
            archive="$out/$name.tar.gz"
            ;;
    esac

    rm -f "$archive"
    if [[ $archive == *.zip ]]; then
        # Python's zipfile keeps the files' modes; a fixed date makes the same build give the same archive.
        python3 - "$work/stage" "$name" "$archive" <<'PY'
import os
import sys
import zipfile

root, name, archive = sys.argv[1:]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(root, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo(os.path.relpath(path, root), date_time=(2020, 1, 1, 0, 0, 0))
            info.external_attr = (os.stat(path).st_mode & 0o777 | 0o100000) << 16
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as src:
                z.writestr(info, src.read(), compresslevel=9)
PY
    else
        tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime='2020-01-01 00:00:00' \
            -czf "$archive" "$name"
    fi
    printf '%s\t%s bytes\n' "$archive" "$(stat -c %s "$archive")"
done
