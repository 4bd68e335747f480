#!/usr/bin/env bash
# Brings a fresh Debian machine up to what the product and its tests need:
# Debian packages (virtual X server, CJK font, GTK for OpenCV's runtime, PostgreSQL, HAProxy for
# scripts/cluster.sh),
# then a NuGet restore of the whole solution. Safe to run again: it only installs what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth fonts-wqy-microhei libgtk-3-0 libgl1-mesa-dri libglx-mesa0 postgresql haproxy)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing Debian packages: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

dotnet restore CommentWall.slnx --verbosity quiet
