#!/usr/bin/env bash
# Fetches the packaged WebRTC snapshot (AEC3, noise suppressor) and the Abseil headers it needs, unpacked
# into the build folder only: nothing is installed on the system. The static archive is position-
# independent executable code, not shared-library code: its references to the C library's stdout and
# stderr objects would need copy relocations, which a shared object cannot have, so they are renamed to
# pointers that our shim defines.
# Usage: prepare.sh <native build dir>. Idempotent; a finished preparation returns at once.
set -euo pipefail
build=${1:?usage: prepare.sh <native build dir>}
mkdir -p "$build"
build=$(cd "$build" && pwd)
deps="$build/aec-deps"
stamp="$deps/.prepared"
packages=(libtgowt-dev libabsl-dev)

if [ -f "$stamp" ] && [ -f "$deps/libtg_owt_pic.a" ]; then
  exit 0
fi

mkdir -p "$deps/debs" "$deps/root"
cd "$deps/debs"
# As root apt hands downloads to its own unprivileged user, which cannot write into this folder.
apt_opts=()
if [ "$(id -u)" -eq 0 ]; then apt_opts=(-o APT::Sandbox::User=root); fi
for pkg in "${packages[@]}"; do
  if ! ls "${pkg}"_*.deb >/dev/null 2>&1; then
    echo "aec prepare: downloading $pkg"
    apt-get "${apt_opts[@]}" download -qq "$pkg" \
      || { apt-get update -qq && apt-get "${apt_opts[@]}" download -qq "$pkg"; }
  fi
done
for deb in ./*.deb; do
  dpkg-deb -x "$deb" "$deps/root"
done

archive=$(find "$deps/root" -name libtg_owt.a | head -n 1)
if [ -z "$archive" ]; then
  echo "aec prepare: libtg_owt.a not found in the unpacked packages" >&2
  exit 1
fi
include=$(find "$deps/root" -type d -path '*/include/tg_owt' | head -n 1)
ln -sfn "$include" "$deps/include"
ln -sfn "$(dirname "$(find "$deps/root" -path '*/include/absl' -type d | head -n 1)")" "$deps/absl-include"

objcopy --redefine-sym stdout=selvio_aec_stdout --redefine-sym stderr=selvio_aec_stderr \
  "$archive" "$deps/libtg_owt_pic.a.tmp"
mv "$deps/libtg_owt_pic.a.tmp" "$deps/libtg_owt_pic.a"
touch "$stamp"
echo "aec prepare: ready in $deps"
