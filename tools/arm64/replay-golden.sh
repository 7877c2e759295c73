#!/usr/bin/env bash
# Replays every golden tape on 64-bit Arm and holds each pose hash and official time against the x64 ones.
# Publishes the headless replay program (tools/ReplayGolden) self-contained for linux-arm64 and runs it under
# Debian's user-mode emulator, with a Debian arm64 root (debootstrap) for the system libraries. Takes minutes;
# not part of CI. Needs a Debian or Ubuntu machine (apt-get) and network access to its package mirror.
#
#   bash tools/arm64/replay-golden.sh
#
# CRAGSTEP_ARM64_ROOT: where the arm64 root is kept between runs (default ~/.cache/cragstep/arm64-root).
# DEBIAN_MIRROR: the mirror debootstrap fetches from (default http://deb.debian.org/debian).
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
root="${CRAGSTEP_ARM64_ROOT:-$HOME/.cache/cragstep/arm64-root}"
mirror="${DEBIAN_MIRROR:-http://deb.debian.org/debian}"
golden="$repo/tests/Cragstep.Game.Tests/Golden"
out="$repo/publish/replay-golden-linux-arm64"

as_root() { if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi; }

missing=()
command -v qemu-aarch64-static >/dev/null || missing+=(qemu-user-static)
command -v debootstrap >/dev/null || [ -x /usr/sbin/debootstrap ] || missing+=(debootstrap)
[ -e /usr/sbin/update-binfmts ] || missing+=(binfmt-support)
if [ ${#missing[@]} -gt 0 ]; then
  echo "== installing ${missing[*]}"
  as_root apt-get update -qq
  as_root apt-get install -y -qq "${missing[@]}"
fi

# The first stage only unpacks the packages: enough for the loader and the libraries a .NET program links.
if [ ! -e "$root/lib/ld-linux-aarch64.so.1" ]; then
  echo "== making the arm64 root in $root (debootstrap, a few minutes)"
  as_root rm -rf "$root"
  mkdir -p "$(dirname "$root")"
  as_root /usr/sbin/debootstrap --arch=arm64 --variant=minbase --include=libstdc++6,libssl3,libicu72 --foreign bookworm "$root" "$mirror"
fi

# The first stage leaves the packages it was asked to include in the archive cache; .NET's cryptography (the tapes'
# checksums) needs libssl from them, so unpack every one (nothing is configured: only the files are wanted).
if [ ! -e "$root/usr/lib/aarch64-linux-gnu/libssl.so.3" ]; then
  echo "== unpacking the arm64 libraries"
  for deb in "$root"/var/cache/apt/archives/*.deb; do as_root dpkg-deb -x "$deb" "$root"; done
fi

echo "== publishing the replay program for linux-arm64 (self-contained)"
dotnet publish "$repo/tools/ReplayGolden" -c Release -r linux-arm64 --self-contained -o "$out" -v quiet -nologo
file "$out/ReplayGolden" | sed 's/^/   /'

echo "== x64, this machine"
dotnet run --project "$repo/tools/ReplayGolden" -c Release -- "$golden"

echo "== arm64, under qemu-aarch64-static -L $root"
# The runtime's write-xor-execute double mapping of JIT code is what the emulator trips over; the rules do not care.
export DOTNET_EnableWriteXorExecute=0
qemu-aarch64-static -L "$root" "$out/ReplayGolden" "$golden"
