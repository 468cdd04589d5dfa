#!/usr/bin/env bash
# Installs the system packages the game and its tests need, when they are missing.
# Needs root for apt-get; without root it only reports what is missing.
set -euo pipefail

packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxcursor1
          libxinerama1 libxi6 fontconfig fonts-dejavu-core fonts-comic-neue
          vorbis-tools sox postgresql-15 ffmpeg chromium xclip xdg-utils)
missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        missing+=("$p")
    fi
done

if [ ${#missing[@]} -eq 0 ]; then
    exit 0
fi

if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get install -y -q "${missing[@]}" >/dev/null 2>&1 || {
        apt-get update -q >/dev/null 2>&1
        apt-get install -y -q "${missing[@]}" >/dev/null
    }
else
    echo "setup: missing packages (install them as root): ${missing[*]}" >&2
fi
