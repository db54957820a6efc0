#!/usr/bin/env bash
# Runs the program's main job on its built-in default: the boot road on the demo content served on loopback, from
# the launch screen through the update to the script module's first scene. Installs what the window needs on a fresh
# Debian machine first. Without a display it draws under a virtual one, answers the update's question itself, and
# keeps two pictures: out/launch.png while the update downloads, out/demo.png at the end.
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
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Shell -- --non-interactive \
  --download-screenshot out/launch.png --screenshot out/demo.png --frames 900 "$@"
rc=$?
[ $rc -eq 0 ] && echo "no display here: ran under a virtual one; the download is in out/launch.png, the screen after 900 frames in out/demo.png"
exit $rc
