#!/usr/bin/env bash
# Makes the builds players download: the game, self-contained (no .NET to install), for Linux (x64), Windows (x64) and
# macOS (Apple silicon), each an archive in dist/ with the player's README, the licences of everything it ships and,
# on Linux, a desktop entry and the game's icon. It checks that the three carry one build fingerprint, so a match
# recorded on any of them verifies on a league running the Linux build.
#
#   build/publish.sh                     all three, into dist/
#   build/publish.sh --rid linux-x64     only the named platform(s)
#   build/publish.sh --out DIR           the archives into DIR
#   build/publish.sh --work DIR          build in DIR instead of dist/.work (the tests do, beside a developer's run)
#
# Needs the .NET 10 SDK and the NuGet feed (the runtimes of the other platforms come from there). Run it on Linux:
# the Linux build paints its own icon.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/dist"
work="$root/dist/.work"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("$2"); shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --work) work="$2"; shift 2 ;;
    *) echo "publish.sh: unknown option '$1' (see the top of $0)" >&2; exit 64 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -nE 's/.*const string Version = "([^"]+)".*/\1/p' "$root/src/Pool.Game/GameInfo.cs")
[ -n "$version" ] || { echo "publish.sh: no version in src/Pool.Game/GameInfo.cs" >&2; exit 1; }

# Everything is built in a folder of its own, so the developer's bin/ and obj/ (and their restore) stay as they were.
# Each assembly's module id, from which the build fingerprint comes, hashes the paths the build wrote into it (its
# sources', its PDB's): they are mapped to fixed names, so a checkout anywhere makes the same fingerprint.
mkdir -p "$work" "$out"
work=$(cd "$work" && pwd)
rm -rf "$work/stage"
mkdir -p "$work/stage"
nuget=$(dotnet nuget locals global-packages --list | sed -E 's/^global-packages: *//')

builds=()
for rid in "${rids[@]}"; do
  folder="$work/stage/baize-blitz-$version-$rid"
  echo "publishing $rid"
  dotnet publish "$root/src/Pool" -c Release -r "$rid" --self-contained -nologo -v q -m:4 \
    --artifacts-path "$work/artifacts" -o "$folder" -p:PathMap="$work/=/_work/%2C$root/=/_/" \
    -p:EnableSourceLink=false -p:EmbedUntrackedSources=false -p:IncludeSourceRevisionInInformationalVersion=false
  builds+=("$rid=$folder")
done

dotnet run --project "$root/build/Packer" -c Release -v q --artifacts-path "$work/artifacts" -- \
  --version "$version" --out "$out" --nuget "$nuget" --templates "$root/build/player" "${builds[@]}"
