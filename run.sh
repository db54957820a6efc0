#!/usr/bin/env bash
# Runs the program's main job on its built-in default: the demo content served on loopback, brought in on the launch
# screen. Installs what the window needs on a fresh Debian machine first. Without a display it draws under a virtual
# one and keeps a picture of the screen in out/demo.png.
set -uo pipefail
cd "$(dirname "$0")"

need=()
pkgs=(fonts-droid-fallback fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1)
[ -n "${DISPLAY:-}" ] || pkgs+=(xvfb xauth)
for p in "${pkgs[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || need+=("$p"); done
if [ ${#need[@]} -gt 0 ]; then
  sudo=(); [ "$(id -u)" -eq 0 ] || sudo=(sudo)
  export DEBIAN_FRONTEND=noninteractive
  "${sudo[@]}" apt-get update -qq >/dev/null 2>&1 || true
  "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 || echo "could not install: ${need[*]}"
fi

if [ -n "${DISPLAY:-}" ]; then
  exec dotnet run --project src/Shell -- "$@"
fi
mkdir -p out
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Shell -- --screenshot out/demo.png --frames 150 "$@"
rc=$?
[ $rc -eq 0 ] && echo "no display here: ran under a virtual one; the screen after 150 frames is in out/demo.png"
exit $rc
