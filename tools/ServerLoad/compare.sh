#!/usr/bin/env bash
# Old and new server side by side in one run: the server of BASE (a commit) and the server of the
# working tree, each driven by this tree's load tool, run one after the other RUNS times, so a
# neighbour's burst on a shared machine falls on both rather than on one.
#
#   tools/ServerLoad/compare.sh BASE [ServerLoad options...]      (RUNS=3 by default)
#
# Each run prints the machine's load average before it and the tool's closing table.
set -euo pipefail
base=${1:?usage: compare.sh BASE [ServerLoad options...]}
shift
runs=${RUNS:-3}
root=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
work=$(mktemp -d /tmp/tallowick-compare.XXXXXX)
trap 'rm -rf "$work"' EXIT

mkdir -p "$work/base"
git -C "$root" archive "$base" | tar -x -C "$work/base"
# The base's server with this tree's tool, so that only the server differs.
cp "$root"/tools/ServerLoad/*.cs "$root"/tools/ServerLoad/*.csproj "$work/base/tools/ServerLoad/"
dotnet build -c Release "$work/base/tools/ServerLoad" -o "$work/base-out" -v q -nologo >/dev/null
dotnet build -c Release "$root/tools/ServerLoad" -o "$work/head-out" -v q -nologo >/dev/null
echo "base $(git -C "$root" rev-parse --short "$base"), head $(git -C "$root" rev-parse --short HEAD)$(git -C "$root" diff --quiet HEAD || echo ' with changes')"

for ((i = 1; i <= runs; i++)); do
    for side in base head; do
        echo "== run $i $side; load average $(cut -d' ' -f1-3 /proc/loadavg)"
        dotnet "$work/$side-out/Tallowick.ServerLoad.dll" "$@" | sed -n '/^all rounds:/,$p;/^| /,$p' | awk '!seen[$0]++'
    done
done
